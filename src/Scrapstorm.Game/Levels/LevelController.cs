using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Owns the level templates, decides which one is played next (every fifth level from the reserved fifth
/// slots), keeps that choice in the store and clones the chosen level at the world origin.
/// </summary>
public sealed class LevelController : Component
{
    public const string LevelIndexKey = "LevelIndex";
    public const string ActualIdKey = "ActualID";
    /// <summary>Templates whose index i has (i + 1) % FifthSlot == 0 are kept for every fifth level.</summary>
    public const int FifthSlot = 5;

    public static LevelController? Instance;

    public Template[] Levels = [];
    public int CurrentLevelIndex;
    public int ActualLevelIndex;
    public SceneObject? CurrentLevelObj;

    private PreferenceStore Prefs => Runtime.Prefs;

    protected override void OnCreate() => Singleton.Unique(ref Instance, this);

    protected override void OnStart()
    {
        if (Instance != this) return;
        if (!Prefs.HasKey(LevelIndexKey)) Prefs.SetInt(LevelIndexKey, CurrentLevelIndex);
        CurrentLevelIndex = Prefs.GetInt(LevelIndexKey);
        if (!Prefs.HasKey(ActualIdKey)) Prefs.SetInt(ActualIdKey, ActualLevelIndex);
        ActualLevelIndex = Prefs.GetInt(ActualIdKey);
        if ((uint)CurrentLevelIndex >= (uint)Levels.Length && Levels.Length > 0)
        {
            // An edited or outdated store: the level list wins.
            Runtime.Log.Warning($"LevelController: stored {LevelIndexKey} {CurrentLevelIndex} is outside the {Levels.Length} levels; playing level 0");
            CurrentLevelIndex = 0;
            Prefs.SetInt(LevelIndexKey, CurrentLevelIndex);
        }
        if (ActualLevelIndex < 0)
        {
            Runtime.Log.Warning($"LevelController: stored {ActualIdKey} {ActualLevelIndex} is negative; counting from 0");
            ActualLevelIndex = 0;
            Prefs.SetInt(ActualIdKey, ActualLevelIndex);
        }
        StartRoutine(GaWait());
        StartLevel();
    }

    public void StartLevel()
    {
        if (CurrentLevelObj.IsAlive()) DestroyLevel();
        LoadLevel();
    }

    public void LoadLevel()
    {
        if ((uint)CurrentLevelIndex >= (uint)Levels.Length)
        {
            Runtime.Log.Error($"LevelController: no level template at index {CurrentLevelIndex} ({Levels.Length} templates)");
            CurrentLevelObj = null;
            return;
        }
        CurrentLevelObj = Instantiate(Levels[CurrentLevelIndex], Vector3.Zero, Quaternion.Identity);
        // The store's selection shows from each level load on: the car's paint and the track's theme.
        StoreLooks.Apply(Scene);
        _framesToCollection = 2;
    }

    // Frames until the collection behind a level change: the level thrown away goes at the end of the frame it was
    // replaced in, so its garbage is collected a frame later, while the screens change, and not in a frame of play.
    private int _framesToCollection;

    protected override void OnUpdate()
    {
        if (_framesToCollection == 0 || --_framesToCollection > 0) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    public void DestroyLevel()
    {
        if (CurrentLevelObj is not null) Destroy(CurrentLevelObj);
    }

    /// <summary>Called once when a level is won, before the success screen opens: advances both indices.</summary>
    public void RandomSelectLevelCalculate()
    {
        int previous = CurrentLevelIndex;
        ActualLevelIndex++;
        int count = Levels.Length;
        var random = Runtime.Random;
        bool fifthLevel = (ActualLevelIndex + 1) % FifthSlot == 0;
        if (fifthLevel && count < FifthSlot)
            Runtime.Log.Error($"LevelController: {count} level templates leave no fifth slot; drawing from all of them");
        if (fifthLevel && count >= FifthSlot)
        {
            do CurrentLevelIndex = random.Range(0, count);
            while ((CurrentLevelIndex + 1) % FifthSlot != 0);
        }
        else
        {
            do CurrentLevelIndex = random.Range(0, count);
            while (CurrentLevelIndex == previous && (previous + 1) % FifthSlot == 0 && count > 1);
        }
        LevelSave();
    }

    public void NextLevel()
    {
        AppValueController.Instance?.KeyCountSave();
        GamePlatform.Of(Runtime).Analytics.ProgressionEvent(ProgressionStatus.Complete, LevelText(CurrentLevelIndex));
        ResetCar();
        DestroyLevel();
        LoadLevel();
    }

    public void RestartLevel()
    {
        ResetCar();
        DestroyLevel();
        LoadLevel();
    }

    public void LevelSave()
    {
        // The level to play and the levels won belong together: one save.
        using (Prefs.Batch())
        {
            Prefs.SetInt(LevelIndexKey, CurrentLevelIndex);
            Prefs.SetInt(ActualIdKey, ActualLevelIndex);
        }
        CurrentLevelIndex = Prefs.GetInt(LevelIndexKey);
        ActualLevelIndex = Prefs.GetInt(ActualIdKey);
    }

    public IEnumerator<Wait> GaWait()
    {
        yield return Wait.Seconds(1f);
        GaManager.Instance?.AnaliticPlayerProgression(ProgressionStatus.Start, CurrentLevelIndex);
    }

    /// <summary>The level index as analytics wants it: decimal digits, nothing else.</summary>
    public static string LevelText(int index) => index.ToString(CultureInfo.InvariantCulture);

    private void ResetCar()
    {
        Scene.FindObjectOfType<MovableScript>()?.DefaultValues();
    }
}
