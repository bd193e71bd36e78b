using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin;

/// <summary>
/// The settings window's name row ("SettingNameRow" of the layout): a card with the label and, in its "field", the
/// player's name as a text entry (<see cref="NameField"/>), and the button that opens the progress kept online
/// (<see cref="CloudSaveWnd"/>).
/// </summary>
public sealed class SettingNameRow
{
    public const string ComponentName = "SettingNameRow";
    public const string RowName = "_NameRow";

    SettingNameRow(GComponent row, NameField field)
    {
        Row = row;
        Field = field;
    }

    public GComponent Row { get; }
    public NameField Field { get; }

    /// <summary>The row from the settings package, or none when the layout lacks it.</summary>
    public static SettingNameRow? Create()
    {
        if (UIPackage.CreateObject("Pelorin", ComponentName, "field") is not GComponent row) return null;
        row.Name = RowName;
        var field = NameField.InSlot(row, "field", new TextStyle("DOSIS-BOLD", 30, new Pelorin.Engine.Graphics.Color4(0x6B, 0x4A, 0x2E)))!;
        if (row.GetChild("_OnlineBtn") is GButton online) online.OnClick.Add(static () => new CloudSaveWnd().Open());
        return new SettingNameRow(row, field);
    }

    public void RefreshText()
    {
        if (Row.GetChild("title") is GTextField title) title.SetLocalizedText(PlayerName.NameLabelText);
        Field.Refresh();
    }
}
