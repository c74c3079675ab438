using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>One store cell: its frame, picture, name and lock, and the item it shows.</summary>
public sealed class UIStoreItemPrefab : Component
{
    /// <summary>Its image shows the frame picture (green, yellow when selected, red under the roulette).</summary>
    public SceneObject? SelectedBG;
    public SceneObject? BG;
    public Image? ItemBG;
    public Text? ItemNameText;
    /// <summary>Shown while the item is not owned.</summary>
    public SceneObject? LockBG;
    /// <summary>The same record as in the store's working dataset.</summary>
    public Items? ItemProperties;
    public int Index;

    public Button? Button => GetComponent<Button>();

    /// <summary>The frame picture now shown.</summary>
    public Sprite? Frame
    {
        get => SelectedBG?.GetComponent<Image>()?.Sprite;
        set
        {
            var image = SelectedBG?.GetComponent<Image>();
            if (image is not null) image.Sprite = value;
        }
    }
}
