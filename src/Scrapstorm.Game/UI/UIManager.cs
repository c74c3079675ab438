using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The screen manager: one screen at a time in the screen container, at most one popup in the popup layer.
/// Every showing clones the screen's template afresh from the resource folder; a request made while its
/// layer is busy is dropped.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    /// <summary>The screen table.</summary>
    public UIPrefabs[] UIPrefab = [];
    /// <summary>The screen container: its children are the current screen(s).</summary>
    public Transform? UIPrefabCreateTransform;
    /// <summary>The popup container.</summary>
    public Transform? UIPopupPrefabCreateTransform;
    /// <summary>The parking container, where a freshly cloned screen waits inactive until the swap.</summary>
    public Transform? UITempTransform;
    /// <summary>Name of the container the flying coin sprites are parented to.</summary>
    public const string UITempName = "UITempTransform";
    public CanvasScaler? canvasScaler;
    public GUIController gUIController = new();
    private bool UIAnimationActive;
    private bool UIPopupAnimationActive;
    public int InputFieldCharacterMaxLimit = 30;
    public string UIResourcesFolderName = "UIPrefabs";

    /// <summary>A screen transition is under way (requests are being dropped).</summary>
    public bool IsScreenBusy => UIAnimationActive;
    public bool IsPopupBusy => UIPopupAnimationActive;

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart() => CheckTabletMode();

    public void UICreatePrefabs(int _indexPrefab) => UICreatePrefabs(_indexPrefab, 0f);

    /// <summary>
    /// Shows a screen that enters <paramref name="entranceDelay"/> seconds after this request: it is swapped in as
    /// usual (and does its work then), but stays clear and takes no tap until then (see <see cref="ScreenEntrance"/>).
    /// </summary>
    public void UICreatePrefabs(int _indexPrefab, float entranceDelay)
    {
        if (!UIAnimationActive) StartRoutine(Transition(_indexPrefab, popupLayer: false, entranceDelay));
        UIAnimationActive = true;
    }

    public void UICreatePrefabs(UIPrefabNames screen, float entranceDelay = 0f) => UICreatePrefabs((int)screen, entranceDelay);

    public void UIPopupCreatePrefabs(int _indexPrefab)
    {
        if (!UIPopupAnimationActive) StartRoutine(UIPopupCreatePrefabsAnimation(_indexPrefab));
        UIPopupAnimationActive = true;
    }

    public void UIPopupCreatePrefabs(UIPrefabNames popup) => UIPopupCreatePrefabs((int)popup);

    /// <summary>Closes the popups at once, with no outro.</summary>
    public void UIPopupDestroyPrefabTransform()
    {
        PlayClick();
        DestroyChildren(UIPopupPrefabCreateTransform);
    }

    /// <summary>Removes the current screens at once, with no outro.</summary>
    public void UIDestroyPrefabTransform()
    {
        PlayClick();
        DestroyChildren(UIPrefabCreateTransform);
    }

    /// <summary>Plays the outro of the current screens and waits for it; destroys nothing.</summary>
    public IEnumerator<Wait> UIDestroyPrefabTransformAnimation()
    {
        PlayClick();
        float wait = PlayOutros(UIPrefabCreateTransform);
        yield return Wait.RealSeconds(wait);
    }

    /// <summary>Plays the outro of the popups, waits for it, then destroys them.</summary>
    public IEnumerator<Wait> UIPopupDestroyPrefabTransformAnimation()
    {
        PlayClick();
        float wait = PlayOutros(UIPopupPrefabCreateTransform);
        yield return Wait.RealSeconds(wait);
        DestroyChildren(UIPopupPrefabCreateTransform);
        yield return Wait.NextFrame;
    }

    /// <summary>Clones every table entry's template, inactive, into the screen container.</summary>
    public IEnumerator<Wait> CreateAllUI()
    {
        if (UIPrefabCreateTransform is null) yield break;
        foreach (var entry in UIPrefab)
        {
            var clone = entry.prefab is not null
                ? Instantiate(entry.prefab, UIPrefabCreateTransform)
                : Scene.CreateObject(entry.name, UIPrefabCreateTransform);
            clone.SetActive(false);
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Plays the click sound; there is no confirmation popup to return.</summary>
    public SceneObject? PopupConfirmCreate()
    {
        PlayClick();
        return null;
    }

    /// <summary>Scales the interface by the screen's height, on every device.</summary>
    public void CheckTabletMode()
    {
        if (canvasScaler is not null) canvasScaler.MatchWidthOrHeight = 1f;
    }

    /// <summary>Colours every image with the palette entry; with several matching entries the last one wins.</summary>
    public void SetColorPalette(ColorPalette colorPalette, List<Image> ImageList)
    {
        foreach (var entry in gUIController.uIColorLists)
        {
            if (entry.SetColorPalette != colorPalette) continue;
            foreach (var image in ImageList) image.Color = entry.color;
        }
    }

    private IEnumerator<Wait> UIPopupCreatePrefabsAnimation(int _index) => Transition(_index, popupLayer: true, 0f);

    /// <summary>Load the wanted template and park a clone, play the layer's outro, swap, clear the layer's busy flag.</summary>
    private IEnumerator<Wait> Transition(int index, bool popupLayer, float entranceDelay)
    {
        double requested = Time.TimeAsDouble;
        SceneObject? pending = null;
        foreach (var entry in UIPrefab)
        {
            if ((int)entry.UIPrefabNames != index) continue;
            var load = Runtime.Resources.LoadAsync<Template>(UIResourcesFolderName + "/" + entry.UIResourcesName);
            yield return Wait.Until(() => load.IsDone);
            pending = Park(load.Asset as Template) ?? pending;
        }
        var outro = popupLayer ? UIPopupDestroyPrefabTransformAnimation() : UIDestroyPrefabTransformAnimation();
        yield return Wait.For(StartRoutine(outro));
        Runtime.Resources.UnloadUnusedAssets();
        if (pending.IsAlive() && entranceDelay > 0f) HoldEntrance(pending!, entranceDelay - (float)(Time.TimeAsDouble - requested));
        if (pending.IsAlive()) SwapIn(pending!, popupLayer ? UIPopupPrefabCreateTransform : UIPrefabCreateTransform);
        if (popupLayer) UIPopupAnimationActive = false;
        else UIAnimationActive = false;
        yield return Wait.NextFrame;
    }

    /// <summary>Clones a loaded screen into the parking container, switched off. A missing template parks nothing.</summary>
    private SceneObject? Park(Template? template)
    {
        if (template is null || UITempTransform is null) return null;
        // Cloned switched off, so the screen's activation handler runs once, at the swap, and not also here.
        bool wasActive = template.Root.ActiveSelf;
        template.Root.SetActive(false);
        var clone = Instantiate(template, UITempTransform);
        template.Root.SetActive(wasActive);
        return clone;
    }

    /// <summary>The parked screen will enter that many seconds after it is switched on, not with its own intro.</summary>
    private static void HoldEntrance(SceneObject screen, float delay)
    {
        if (delay <= 0f) return;
        var entrance = screen.GetComponent<ScreenEntrance>() ?? screen.AddComponent<ScreenEntrance>();
        entrance.Delay = delay;
        var intro = screen.GetComponent<PanelAnimation>();
        if (intro is not null) intro.PlayOnActivate = false;
    }

    private void SwapIn(SceneObject screen, Transform? container)
    {
        if (container is null) return;
        DestroyChildren(container);
        screen.Transform.SetParent(container, worldPositionStays: true);
        screen.SetActive(true);
    }

    /// <summary>Starts the outro of every direct child that has one; returns the longest duration.</summary>
    private static float PlayOutros(Transform? container)
    {
        float longest = 0f;
        if (container is null) return longest;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var anim = container.GetChild(i).SceneObject.GetComponent<PanelAnimation>();
            if (anim is null) continue;
            anim.PlayOutro();
            longest = MathF.Max(longest, anim.GetOutroDuration());
        }
        return longest;
    }

    private void DestroyChildren(Transform? container)
    {
        if (container is null) return;
        for (int i = 0; i < container.ChildCount; i++) Destroy(container.GetChild(i).SceneObject);
    }

    private static void PlayClick()
    {
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(SoundID.Click);
    }
}
