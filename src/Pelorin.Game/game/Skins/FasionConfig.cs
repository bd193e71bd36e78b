using Pelorin;

namespace RZCommon;

/// <summary>
/// Which look of the puzzle scene is in use: one of four pit models, one of three person models and at most one of
/// two outfits. The choice is read from the preference store at start-up; a state of 1 marks the variant in use.
/// </summary>
public static class FasionConfig
{
    /// <summary>Preference key of the colour emblems switch (1 on, 0 off); on unless stored otherwise.</summary>
    public const string EmblemKey = "Pelorin.Emblems";

    public const string _FasionStateKey = "Pelorin.Fasion1";
    public const string _PitStateKey = "Pelorin.Fasion2";
    public const string _ManStateKey = "Pelorin.Fasion3";

    public static readonly string[] _PitModels = ["PitUI", "PitUI1", "PitUI2", "PitUI3"];
    public static readonly string[] _ManModels = ["ManModel", "ManModel1", "ManModel2"];

    static SkinChoice S => GameSession.Current.Skins;

    public static int[] _PitStates { get => S.PitStates; set => S.PitStates = value; }
    public static int[] _ManStates { get => S.ManStates; set => S.ManStates = value; }
    public static int[] _FasionStates { get => S.FasionStates; set => S.FasionStates = value; }

    /// <summary>Every person wears the hat of its colour, so colours read apart without hue.</summary>
    public static bool _EmblemsOn { get => S.EmblemsOn; set => S.EmblemsOn = value; }

    /// <summary>Reads the stored arrays (outfit, pit, person); an absent or empty value keeps the array in use.</summary>
    public static void Init()
    {
        _FasionStates = Read(_FasionStateKey, _FasionStates);
        _PitStates = Read(_PitStateKey, _PitStates);
        _ManStates = Read(_ManStateKey, _ManStates);
        _EmblemsOn = PreferenceStore.GetInt(EmblemKey, 1) != 0;
    }

    /// <summary>Stores the emblem switch; a <c>RefashFasion</c> message then shows it on every person.</summary>
    public static void SetEmblemsOn(bool on)
    {
        _EmblemsOn = on;
        PreferenceStore.SetInt(EmblemKey, on ? 1 : 0);
    }

    static int[] Read(string key, int[] current)
    {
        var text = PreferenceStore.GetString(key);
        if (string.IsNullOrEmpty(text)) return current;
        int[]? parsed;
        try { parsed = JsonUtil.fromJson<int[]>(text); }
        catch (Exception ex)
        {
            // A broken stored value must not stop the game: keep the look in use.
            Pelorin.Engine.Core.Log.Error($"skin states {key} unreadable: {ex.Message}");
            return current;
        }
        return parsed ?? current;
    }

    /// <summary>The pit model in use; "PitUI" when none is marked; its high-contrast form while that setting is on.</summary>
    public static string GetPitModel()
    {
        string model = Pick(_PitModels, _PitStates);
        return AccessibilityOptions.HighContrast ? model + ContrastSuffix : model;
    }

    /// <summary>Ends the name of a pit model's high-contrast form (the same skin, with strong edges and a light plate).</summary>
    public const string ContrastSuffix = "-contrast";

    /// <summary>The person model in use; "ManModel" when none is marked.</summary>
    public static string GetManModel() => Pick(_ManModels, _ManStates);

    /// <summary>The outfit worn, or −1 for none.</summary>
    public static int GetFasionIndex() => FirstInUse(_FasionStates, _FasionStates.Length);

    // A stored array longer than the model list is a data error: a mark beyond the list is ignored.
    static string Pick(string[] models, int[] states)
    {
        int i = FirstInUse(states, models.Length);
        return i < 0 ? models[0] : models[i];
    }

    static int FirstInUse(int[] states, int limit)
    {
        int n = Math.Min(states.Length, limit);
        for (int i = 0; i < n; i++)
            if (states[i] == 1) return i;
        return -1;
    }
}

/// <summary>The skin choice of one session (a state of 1 marks the variant in use).</summary>
public sealed class SkinChoice
{
    public int[] PitStates = [1, 200, 200, 200];
    public int[] ManStates = [1, 200, 200];
    public int[] FasionStates = [200, 200];
    public bool EmblemsOn = true;
}
