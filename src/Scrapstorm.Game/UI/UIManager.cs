using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The screen manager. Not done yet: no screen table, no loading from "UIPrefabs", no outros, no popups and
/// no busy flags — a request is only recorded and logged. The singleton, the three containers and the
/// calls the start-up and scene-loading code make are here so those can run.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    /// <summary>The screen container: its children are the current screen(s).</summary>
    public Transform? UIPrefabCreateTransform;
    /// <summary>The popup container.</summary>
    public Transform? UIPopupPrefabCreateTransform;
    /// <summary>The parking container, where a freshly cloned screen waits inactive until the swap.</summary>
    public Transform? UITempTransform;
    public int InputFieldCharacterMaxLimit = 30;
    public string UIResourcesFolderName = "UIPrefabs";

    /// <summary>The last screen asked for (None before the first request).</summary>
    public UIPrefabNames LastRequested { get; private set; }

    protected override void OnCreate()
    {
        if (!Instance.IsAlive()) Instance = this;
        else if (Instance != this) Destroy(SceneObject);
        DontDestroyOnLoad(SceneObject);
    }

    public void UICreatePrefabs(int _indexPrefab)
    {
        LastRequested = (UIPrefabNames)_indexPrefab;
        Runtime.Log.Info($"UIManager: screen {LastRequested} requested (screens are not built yet)");
    }

    /// <summary>The outro of the open screens; with no screens yet it is the zero-length wait.</summary>
    public IEnumerator<Wait> UIDestroyPrefabTransformAnimation()
    {
        SoundManager.Instance?.CreateSoundPrefab(SoundID.Click);
        yield return Wait.NextFrame;
    }
}
