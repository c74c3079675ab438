using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>One row of the screen table: which template serves which screen identifier.</summary>
[Serializable]
public sealed class UIPrefabs
{
    public string name = "";
    public UIPrefabNames UIPrefabNames;
    /// <summary>A direct reference to the screen's template; only <see cref="UIManager.CreateAllUI"/> reads it.</summary>
    public Template? prefab;
    /// <summary>The template's name inside the resource folder.</summary>
    public string UIResourcesName = "";
}
