using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin;

/// <summary>
/// The player's name as a text entry, for any window that offers it: it shows <see cref="PlayerName.Shown"/>, and a
/// confirmed entry is checked and kept (<see cref="PlayerName.Change"/>), the player told with a toast whether it
/// was saved, kept for the next sign-in, or refused and why. A refused name puts the kept one back in the field.
/// </summary>
public sealed class NameField
{
    public NameField(float width, float height, TextStyle style)
    {
        Input = new GTextInput(width, height, style) { Name = "_NameInput", MaxTextElements = DisplayNameRules.MaxTextElements };
        Input.Submitted = OnSubmitted;
        Refresh();
    }

    public GTextInput Input { get; }

    /// <summary>Heard after the service took a new name (a board on show loads again to show it).</summary>
    public Action? Renamed { get; set; }

    /// <summary>A field in the place of <paramref name="row"/>'s child <paramref name="slotName"/> (a layout's empty
    /// graph of the field's size), just above it; none when the row lacks the slot.</summary>
    public static NameField? InSlot(GComponent row, string slotName, TextStyle style)
    {
        if (row.GetChild(slotName) is not { } slot) return null;
        var field = new NameField(slot.Width, slot.Height, style);
        field.Input.SetXY(slot.X, slot.Y);
        row.AddChildAt(field.Input, row.GetChildIndex(slot) + 1);
        return field;
    }

    /// <summary>Shows the kept name and the placeholder in the current language (not while the player types).</summary>
    public void Refresh()
    {
        Input.Placeholder = UILocalization.Lookup(PlayerName.PlaceholderText);
        if (!Input.Focused) Input.Text = PlayerName.Shown;
    }

    void OnSubmitted(string text)
    {
        if (text.Trim() == PlayerName.Shown) { Input.Text = PlayerName.Shown; return; }
        var problem = PlayerName.Change(text, OnAnswer);
        if (problem != NameProblem.None) PopTxt.Toast(PlayerName.ProblemText(problem));
        Input.Text = PlayerName.Shown;
    }

    void OnAnswer(RenameResult result)
    {
        PopTxt.Toast(result switch
        {
            RenameResult.Renamed => PlayerName.SavedText,
            RenameResult.Refused => PlayerName.RefusedText,
            _ => PlayerName.KeptOfflineText,
        });
        if (!Input.IsDisposed) Refresh();
        if (result == RenameResult.Renamed) Renamed?.Invoke();
    }
}
