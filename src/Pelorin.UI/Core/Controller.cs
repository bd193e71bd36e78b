namespace Pelorin.UI.Core;

/// <summary>
/// A named set of pages of a component (a button's up/down/over/selectedOver, a window's modes). Changing the page
/// makes every gear bound to it apply that page's value to its object.
/// </summary>
public sealed class Controller
{
    readonly List<string> _pages = new();
    int _selected = -1;

    public Controller(string name, params string[] pages)
    {
        Name = name;
        _pages.AddRange(pages);
        if (_pages.Count > 0) _selected = 0;
    }

    public string Name { get; }
    public GComponent? Owner { get; internal set; }
    public IReadOnlyList<string> Pages => _pages;
    public int PageCount => _pages.Count;
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>Raised after the page changed and the gears applied it.</summary>
    public event Action<Controller>? Changed;

    /// <summary>The current page; setting an index out of range is ignored.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value == _selected || value < -1 || value >= _pages.Count) return;
            PreviousIndex = _selected;
            _selected = value;
            Owner?.ApplyController(this);
            Changed?.Invoke(this);
        }
    }

    /// <summary>The current page's name; setting an unknown name is ignored.</summary>
    public string? SelectedPage
    {
        get => _selected >= 0 && _selected < _pages.Count ? _pages[_selected] : null;
        set
        {
            int i = value == null ? -1 : _pages.IndexOf(value);
            if (i >= 0) SelectedIndex = i;
        }
    }

    public int IndexOfPage(string name) => _pages.IndexOf(name);

    public bool HasPage(string name) => _pages.Contains(name);

    /// <summary>Sets the page without raising <see cref="Changed"/> (the gears still apply).</summary>
    public void SetSelectedIndexSilently(int value)
    {
        if (value == _selected || value < -1 || value >= _pages.Count) return;
        PreviousIndex = _selected;
        _selected = value;
        Owner?.ApplyController(this);
    }
}
