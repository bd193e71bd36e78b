using Pelorin;

/// <summary>
/// The first-level tutorial's step and on/off state. It runs in the first run of the app in which a level starts
/// and never again: the shown-once flag is stored the moment the tutorial is created, so quitting half-way ends it.
/// Each <see cref="Update"/> sends the message of the next step; the flow controller relays it to the game window.
/// </summary>
public sealed class ManGuide
{
    public const string Key = "ManGuide";

    /// <summary>Steps in the script; the step after the last one ends the tutorial.</summary>
    public const int StepCount = 8;

    static readonly MessageId[] StepMessages =
    [
        MessageId.OnManGuide1, MessageId.OnManGuide2, MessageId.OnManGuide3, MessageId.OnManGuide4,
        MessageId.OnManGuide5, MessageId.OnManGuide6, MessageId.OnManGuide7, MessageId.OnManGuide8,
    ];

    /// <summary>Steps shown so far.</summary>
    public int _Step;

    public bool _OnGuide;

    public ManGuide()
    {
        _OnGuide = PreferenceStore.GetInt(Key, 0) == 0;
        PreferenceStore.SetInt(Key, 1);
    }

    /// <summary>Shows the next step (or ends the tutorial after the last); nothing once it is over.</summary>
    public void Update()
    {
        if (!_OnGuide) return;
        if (_Step < StepCount)
            MsgBus.SendNil(StepMessages[_Step]);
        else
        {
            _OnGuide = false;
            MsgBus.SendNil(MessageId.OnManGuideStop);
        }
        _Step += 1;
    }

    /// <summary>
    /// The pit a touch is forced onto at a step (1–8), and whether the tutorial advances after that touch; -1 for a
    /// step outside the script.
    /// </summary>
    public static int RedirectedPit(int step, out bool advance)
    {
        advance = step is >= 1 and <= StepCount && step != 2;
        return step switch
        {
            1 => 0,
            2 => 1,
            3 => 1,
            4 => 2,
            5 => 0,
            6 => 1,
            7 => 0,
            8 => 2,
            _ => -1,
        };
    }
}
