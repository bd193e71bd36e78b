/*
 * Fills a list with one row per entry of LanguageManager.Names and passes the clicked row's
 * language to LanguageManager.SetLanguage. RefreshText redraws the rows through RenderItem, which
 * also moves the selection to the current language.
 */
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The thirteen languages, each under its own name, the current one selected. Picking one switches the game's
/// language at once; the window stays open.
/// </summary>
public sealed class LanguageWnd : WindowBase
{
    readonly ListItemRenderer _renderItem;
    readonly EventCallback _onItemClick;
    GList? _list;

    public LanguageWnd()
    {
        _renderItem = RenderItem;
        _onItemClick = OnItemClick;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "LanguageWnd";

    public GList? _List => _list;

    protected override void OnOpen()
    {
        _list = Root!.FindDescendant("_List") as GList;
        if (_list != null)
        {
            // The renderer is set before the count, so it is in place for the rows the count calls
            // for.
            _list.ItemRenderer = _renderItem;
            _list.NumItems = LanguageManager.Names.Length;
        }
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle("语言!");
        _list?.Refresh();
    }

    void RenderItem(int index, GObject item)
    {
        if (item is not GButton button) return;
        // Names and DisplayNames are read with the same index, so both must keep the same order
        // and length.
        button.Name = "_Lang" + LanguageManager.Names[index];
        // OnItemClick reads this index back to find the language.
        button.Data = index;
        button.Title = LanguageManager.DisplayNames[index];
        button.Selected = index == LanguageManager.CurrentIndex();
        button.OnClick.Add(_onItemClick);
    }

    void OnItemClick(EventContext context)
    {
        if (context.Sender is GButton { Data: int index }) LanguageManager.SetLanguage(LanguageManager.Names[index]);
    }
}
