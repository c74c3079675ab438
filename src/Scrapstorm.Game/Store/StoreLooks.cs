using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The paint of a car from the store.</summary>
public sealed record CarLook(string Name, Color Body, Color Accent);

/// <summary>
/// The colours of a track from the store: road, ground beside it, and the sky it is seen under. A theme that
/// keeps the level's own look leaves every level as its designer coloured it (its colours only paint its picture).
/// </summary>
public sealed record TrackTheme(string Name, Color Road, Color Ground, Color SkyTop, Color SkyHorizon, bool KeepsLevelLook = false)
{
    public Color Fog => SkyHorizon;
}

/// <summary>
/// What the store's selection means for the world. Each category's selected item (its own <c>isSelected</c>,
/// not the last name stored under "CurrentPlayerName") paints the car and sets the track's theme.
///
/// How the world reads it: put a <see cref="StoreTint"/> on every renderer that wears the selection (the
/// car's body and trim, the road, the ground) or on the level's root for the sky; the level controller calls
/// <see cref="Apply"/> after each level load, so a choice made in the store shows from the next level on and
/// after a restart. Code that builds a car or a level may also ask <see cref="SelectedCar"/> and
/// <see cref="SelectedTrack"/> directly.
/// </summary>
public static class StoreLooks
{
    private static readonly List<StoreTint> Tints = new();

    /// <summary>The car look selected in the stored dataset, or the first car when none is.</summary>
    public static CarLook SelectedCar(PreferenceStore prefs) =>
        StoreCatalogue.FindCar(SelectedName(StoreDataset.Read(prefs), StoreCatalogue.CarsCategory)) ?? StoreCatalogue.Cars[0];

    /// <summary>The track theme selected in the stored dataset, or the first map when none is.</summary>
    public static TrackTheme SelectedTrack(PreferenceStore prefs) =>
        StoreCatalogue.FindMap(SelectedName(StoreDataset.Read(prefs), StoreCatalogue.MapsCategory)) ?? StoreCatalogue.Maps[0];

    /// <summary>Paints every <see cref="StoreTint"/> in the scene with the stored selection.</summary>
    public static void Apply(Scene scene)
    {
        var prefs = scene.Runtime.Prefs;
        var car = SelectedCar(prefs);
        var track = SelectedTrack(prefs);
        Tints.Clear();
        scene.FindObjectsOfType(Tints);
        foreach (var tint in Tints) tint.Paint(car, track);
        Tints.Clear();
    }

    /// <summary>
    /// Paints only the car with the stored selection: the store calls this as soon as a car is chosen, so the car
    /// waiting behind the menu wears it at once (the track's theme follows with the next level, as it is built).
    /// </summary>
    public static void ApplyCar(Scene scene)
    {
        var prefs = scene.Runtime.Prefs;
        var car = SelectedCar(prefs);
        var track = SelectedTrack(prefs);
        Tints.Clear();
        scene.FindObjectsOfType(Tints);
        foreach (var tint in Tints)
            if (tint.Part is StoreTintPart.CarBody or StoreTintPart.CarAccent) tint.Paint(car, track);
        Tints.Clear();
    }

    /// <summary>The owned, selected item's name in a category; empty when none.</summary>
    private static string SelectedName(Stores? stores, string category)
    {
        var cat = stores?.categories.Find(c => c.CategoryName == category);
        var item = cat?.items.Find(i => i.isSelected && i.isBuyed);
        return item?.ItemName ?? "";
    }
}
