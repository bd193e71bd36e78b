namespace Pelorin.UI;

/// <summary>Icon addresses of the key and pad glyphs, made once so a frame that draws them builds no strings.</summary>
public static class PromptGlyphs
{
    public const string KeyEnter = UIPackage.IconPrefix + "key-enter";
    public const string KeyEsc = UIPackage.IconPrefix + "key-esc";
    public const string KeyTab = UIPackage.IconPrefix + "key-tab";
    public const string KeySpace = UIPackage.IconPrefix + "key-space";
    public const string KeyBackspace = UIPackage.IconPrefix + "key-backspace";
    public const string KeyUp = UIPackage.IconPrefix + "key-up";
    public const string KeyDown = UIPackage.IconPrefix + "key-down";
    public const string KeyLeft = UIPackage.IconPrefix + "key-left";
    public const string KeyRight = UIPackage.IconPrefix + "key-right";
    public const string KeyA = UIPackage.IconPrefix + "key-a";
    public const string KeyH = UIPackage.IconPrefix + "key-h";
    public const string KeyR = UIPackage.IconPrefix + "key-r";
    public const string KeyZ = UIPackage.IconPrefix + "key-z";
    public const string PadA = UIPackage.IconPrefix + "pad-a";
    public const string PadB = UIPackage.IconPrefix + "pad-b";
    public const string PadX = UIPackage.IconPrefix + "pad-x";
    public const string PadY = UIPackage.IconPrefix + "pad-y";
    public const string PadLeftShoulder = UIPackage.IconPrefix + "pad-lb";
    public const string PadRightShoulder = UIPackage.IconPrefix + "pad-rb";
    public const string PadStart = UIPackage.IconPrefix + "pad-start";
    public const string PadDpad = UIPackage.IconPrefix + "pad-dpad";
}
