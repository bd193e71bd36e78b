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

    /// <summary>Space between the label's line and the row's end, and between the field and the key button.</summary>
    const float EndMargin = 16f, FieldGap = 8f;

    readonly float _height;
    readonly System.Drawing.RectangleF _title, _field, _key;

    SettingNameRow(GComponent row, NameField field)
    {
        Row = row;
        Field = field;
        _height = row.Height;
        _title = Box(row.GetChild("title"));
        _field = Box(field.Input);
        _key = Box(row.GetChild("_OnlineBtn"));
    }

    static System.Drawing.RectangleF Box(GObject? o) => o == null ? default : new(o.X, o.Y, o.Width, o.Height);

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

    /// <summary>
    /// Above the design text size the label no longer shares its line with the field (the field's name would not
    /// fit it either): the label takes a line of its own across the row, wrapping when it must, and the field, as
    /// tall as the text size needs, goes on the line under it from the label's start to the key button, which stays
    /// beside it. The row grows to hold both; at the design size it is as laid out.
    /// </summary>
    public void FitToTextSize()
    {
        if (Row.GetChild("title") is not GTextField title) return;
        var key = Row.GetChild("_OnlineBtn");
        var input = Field.Input;
        bool larger = UIConfig.TextScale > 1f;
        if (!larger)
        {
            if (title.Style.WordWrap) title.Style = title.Style with { WordWrap = false };
            title.SetXY(_title.X, _title.Y);
            title.SetSize(_title.Width, _title.Height);
            title.AutoSize = title.AutoSize;
            input.SetXY(_field.X, _field.Y);
            input.SetSize(_field.Width, _field.Height);
            key?.SetXY(_key.X, _key.Y);
            SetHeight(_height);
            return;
        }
        float width = Row.Width - _title.X - EndMargin;
        title.SetSize(width, _title.Height);
        if (!title.Style.WordWrap) title.Style = title.Style with { WordWrap = true };
        else title.AutoSize = title.AutoSize;
        float titleHeight = MathF.Max(_title.Height, MathF.Ceiling(title.TextSize.Y));
        title.SetSize(width, titleHeight);
        title.AutoSize = title.AutoSize;

        float fieldY = _title.Y + titleHeight, fieldHeight = MathF.Ceiling(_field.Height * UIConfig.TextScale);
        input.SetXY(_title.X, fieldY);
        input.SetSize(_key.X - FieldGap - _title.X, fieldHeight);
        key?.SetXY(_key.X, fieldY + (fieldHeight - _key.Height) / 2f);
        SetHeight(fieldY + fieldHeight + (_height - _field.Bottom));
    }

    void SetHeight(float height)
    {
        Row.SetSize(Row.Width, height);
        if (Row.GetChild("card") is { } card) card.SetSize(card.Width, height);
    }
}
