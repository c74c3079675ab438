/*
 * Builds the store's starting dataset and paints in code the pictures that it, the store cells and
 * the chest screen use. The two tables, Cars and Maps, drive everything: Create turns each row
 * into an item, and PaintAll turns the same row into a picture under a key that both get from
 * CarPictureName or MapPictureName. The first call to Picture, directly or through Create or a
 * named property, paints the whole set at once; later calls only look it up. No other set-up call
 * is needed first. Datasets are new objects on each Create, while the sprites in them are shared.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The store as a designer sets it up: two categories, cars and maps, each item with its look and its
/// picture. Pictures are painted here by code and known by a stable name ("Store/Cars/Red Racer"), which is
/// what the saved dataset holds, so a restored item shows the same picture. The first item of each
/// category is owned and selected on a fresh install.
/// </summary>
public static class StoreCatalogue
{
    public const string CarsCategory = "CARS";
    public const string MapsCategory = "MAPS";
    public const int PictureSize = 96;

    /// <summary>
    /// Position matters as well as content: Create gives row 0 away as owned and selected, and
    /// derives the price from the row number, so inserting or reordering rows changes both. Names
    /// must stay distinct, because they are also the picture keys and what FindCar searches by.
    /// </summary>
    public static readonly CarLook[] Cars =
    [
        new("Red Racer", Color.FromBytes(235, 50, 60), Color.FromBytes(250, 240, 225)),
        new("Blue Bolt", Color.FromBytes(46, 120, 255), Color.FromBytes(240, 240, 250)),
        new("Lime Buggy", Color.FromBytes(130, 220, 60), Color.FromBytes(40, 44, 60)),
        new("Sunset", Color.FromBytes(255, 140, 40), Color.FromBytes(170, 40, 120)),
        new("Candy", Color.FromBytes(255, 110, 180), Color.FromBytes(120, 220, 255)),
        new("Shadow", Color.FromBytes(50, 54, 72), Color.FromBytes(255, 70, 70)),
        new("Arctic", Color.FromBytes(236, 242, 250), Color.FromBytes(70, 170, 255)),
        new("Toxic", Color.FromBytes(170, 255, 40), Color.FromBytes(130, 60, 220)),
        new("Royal", Color.FromBytes(130, 70, 220), Color.FromBytes(255, 205, 50)),
    ];

    /// <summary>
    /// The same position and naming rules apply as for Cars. KeepsLevelLook has no effect on the
    /// picture: PaintMap draws the first map from its listed colours like the others.
    /// </summary>
    public static readonly TrackTheme[] Maps =
    [
        // The first map is every level as its designer made it.
        new("Classic", Color.FromBytes(92, 104, 132), Color.FromBytes(96, 200, 92), Color.FromBytes(77, 148, 250), Color.FromBytes(200, 225, 255), KeepsLevelLook: true),
        new("Desert", Color.FromBytes(150, 110, 80), Color.FromBytes(240, 200, 120), Color.FromBytes(250, 160, 80), Color.FromBytes(255, 225, 170)),
        new("Snowfield", Color.FromBytes(120, 130, 160), Color.FromBytes(236, 244, 255), Color.FromBytes(140, 190, 240), Color.FromBytes(230, 240, 255)),
        new("Night City", Color.FromBytes(60, 60, 90), Color.FromBytes(40, 44, 80), Color.FromBytes(20, 24, 60), Color.FromBytes(110, 80, 170)),
        new("Volcano", Color.FromBytes(70, 50, 56), Color.FromBytes(120, 50, 40), Color.FromBytes(120, 30, 40), Color.FromBytes(255, 130, 60)),
        new("Beach", Color.FromBytes(200, 170, 130), Color.FromBytes(255, 226, 150), Color.FromBytes(40, 180, 240), Color.FromBytes(170, 240, 255)),
        new("Forest", Color.FromBytes(100, 90, 80), Color.FromBytes(40, 130, 60), Color.FromBytes(90, 170, 150), Color.FromBytes(200, 235, 210)),
        new("Candyland", Color.FromBytes(255, 150, 200), Color.FromBytes(150, 230, 230), Color.FromBytes(255, 170, 230), Color.FromBytes(255, 235, 250)),
        new("Moon Base", Color.FromBytes(110, 110, 120), Color.FromBytes(170, 170, 180), Color.FromBytes(10, 10, 30), Color.FromBytes(60, 60, 110)),
    ];

    /// <summary>
    /// Painting waits for the first lookup, and Lazy runs PaintAll only once even if several
    /// threads ask together. An exception thrown while painting is kept and thrown again at each
    /// later lookup.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Sprite>> PicturesByName = new(PaintAll);

    /// <summary>The picture painted under <paramref name="name"/>, or null when there is none by that name.</summary>
    public static Sprite? Picture(string name) => PicturesByName.Value.GetValueOrDefault(name);

    /// <summary>
    /// Changing a car's name changes this key, so Picture returns null for a dataset saved under
    /// the old one.
    /// </summary>
    public static string CarPictureName(CarLook car) => "Store/Cars/" + car.Name;
    public static string MapPictureName(TrackTheme map) => "Store/Maps/" + map.Name;

    /// <summary>Cell frames: green for an item, yellow for the selected one, red for the roulette's highlight.</summary>
    public static Sprite FrameGreen => Picture("Store/Frames/Green")!;
    /// <summary>
    /// The "!" only quiets the compiler. If a key here stops matching the one in PaintAll, the
    /// property returns null and the failure appears later, where the sprite is used.
    /// </summary>
    public static Sprite FrameYellow => Picture("Store/Frames/Yellow")!;
    public static Sprite FrameRed => Picture("Store/Frames/Red")!;
    public static Sprite Padlock => Picture("Store/Padlock")!;
    public static Sprite CarsIcon => Picture("Store/Icons/Cars")!;
    public static Sprite MapsIcon => Picture("Store/Icons/Maps")!;
    public static Sprite KeyOn => Picture("Chest/KeyOn")!;
    public static Sprite KeyOff => Picture("Chest/KeyOff")!;
    public static Sprite ClosedBox => Picture("Chest/Box")!;
    public static Sprite CoinPile => Picture("Chest/Coins")!;

    /// <summary>A fresh dataset from the catalogue, as a fresh install gets it.</summary>
    public static Stores Create()
    {
        var cars = new Category { CategoryName = CarsCategory };
        // The label counts from 1 and the index from 0: "Car 1" is row 0, the free one.
        for (int i = 0; i < Cars.Length; i++)
            cars.items.Add(Item("Car " + (i + 1), Cars[i].Name, i, Picture(CarPictureName(Cars[i]))));
        var maps = new Category { CategoryName = MapsCategory };
        for (int i = 0; i < Maps.Length; i++)
            maps.items.Add(Item("Map " + (i + 1), Maps[i].Name, i, Picture(MapPictureName(Maps[i]))));
        return new Stores { categories = [cars, maps] };
    }

    /// <summary>
    /// Price rises by 245 per row, so row 0 has the starting unlock price, row 4 has 980 more and
    /// row 8 has 1960 more.
    /// </summary>
    private static Items Item(string inspectorName, string name, int index, Sprite? picture) => new()
    {
        ItemInspectorName = inspectorName,
        ItemName = name,
        isSelected = index == 0,
        isBuyed = index == 0,
        Price = GameContent.StartingUnlockPrice + 245 * index,
        ItemSprite = picture,
    };

    /// <summary>
    /// Exact, case-sensitive match on the item's name; with duplicates the earliest row wins.
    /// </summary>
    public static CarLook? FindCar(string name) => Array.Find(Cars, c => c.Name == name);
    public static TrackTheme? FindMap(string name) => Array.Find(Maps, m => m.Name == name);

    // ---- pictures ---------------------------------------------------------------------------

    private static Dictionary<string, Sprite> PaintAll()
    {
        var all = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // The indexer overwrites, so a repeated name silently replaces the earlier picture instead
        // of throwing. The sprite carries the same name as its key.
        void Add(string name, PixelCanvas canvas) => all[name] = canvas.ToSprite(name);
        foreach (var car in Cars) Add(CarPictureName(car), PaintCar(car));
        foreach (var map in Maps) Add(MapPictureName(map), PaintMap(map));
        Add("Store/Frames/Green", PaintFrame(Color.FromBytes(76, 204, 82)));
        Add("Store/Frames/Yellow", PaintFrame(Color.FromBytes(255, 200, 40)));
        Add("Store/Frames/Red", PaintFrame(Color.FromBytes(238, 62, 62)));
        Add("Store/Padlock", PaintPadlock());
        // The name can be empty because PaintCar reads only the two colours.
        Add("Store/Icons/Cars", PaintCar(new CarLook("", Color.White, Color.FromBytes(28, 30, 58))));
        Add("Store/Icons/Maps", PaintMapIcon());
        Add("Chest/KeyOn", PaintKey(Color.FromBytes(255, 200, 40)));
        Add("Chest/KeyOff", PaintKey(Color.FromBytes(110, 114, 134)));
        Add("Chest/Box", PaintBox());
        Add("Chest/Coins", PaintCoins());
        return all;
    }

    /// <summary>
    /// Coordinates are fractions of the canvas with y growing downwards, and later shapes cover
    /// earlier ones. Body and cabin overlap between 0.46 and 0.50 so no gap shows, and the wheels
    /// come after the body because they reach up into it.
    /// </summary>
    private static PixelCanvas PaintCar(CarLook car)
    {
        var ink = Color.FromBytes(28, 30, 58);
        var glass = Color.FromBytes(170, 225, 255);
        return new PixelCanvas(PictureSize)
            .RoundRect(0.08f, 0.46f, 0.92f, 0.72f, 0.08f, car.Body)
            .RoundRect(0.26f, 0.28f, 0.70f, 0.50f, 0.07f, car.Body)
            .RoundRect(0.31f, 0.32f, 0.47f, 0.47f, 0.03f, glass)
            .RoundRect(0.50f, 0.32f, 0.65f, 0.47f, 0.03f, glass)
            .Rect(0.10f, 0.56f, 0.90f, 0.60f, car.Accent)
            .Circle(0.28f, 0.74f, 0.11f, ink).Circle(0.28f, 0.74f, 0.05f, Color.FromBytes(200, 204, 220))
            .Circle(0.72f, 0.74f, 0.11f, ink).Circle(0.72f, 0.74f, 0.05f, Color.FromBytes(200, 204, 220))
            .Circle(0.89f, 0.52f, 0.03f, Color.FromBytes(255, 240, 160));
    }

    /// <summary>
    /// The road is a four-cornered shape made of two triangles sharing the diagonal from (0.44,
    /// 0.55) to (0.85, 1.0); it widens from 0.12 at the horizon to 0.70 at the bottom edge. The
    /// centre line is split the same way.
    /// </summary>
    private static PixelCanvas PaintMap(TrackTheme map) => new PixelCanvas(PictureSize)
        .VerticalGradient(0f, 0.55f, map.SkyTop, map.SkyHorizon)
        .Rect(0f, 0.55f, 1f, 1f, map.Ground)
        .Triangle(0.44f, 0.55f, 0.56f, 0.55f, 0.85f, 1.0f, map.Road)
        .Triangle(0.44f, 0.55f, 0.85f, 1.0f, 0.15f, 1.0f, map.Road)
        .Triangle(0.495f, 0.6f, 0.505f, 0.6f, 0.52f, 0.95f, Color.White.WithAlpha(0.8f))
        .Triangle(0.495f, 0.6f, 0.52f, 0.95f, 0.48f, 0.95f, Color.White.WithAlpha(0.8f))
        .Circle(0.8f, 0.2f, 0.08f, Color.White.WithAlpha(0.85f));

    private static PixelCanvas PaintMapIcon() => new PixelCanvas(PictureSize)
        .Triangle(0.1f, 0.85f, 0.4f, 0.3f, 0.7f, 0.85f, Color.White)
        .Triangle(0.45f, 0.85f, 0.68f, 0.45f, 0.92f, 0.85f, Color.FromBytes(220, 226, 240))
        .Circle(0.78f, 0.22f, 0.09f, Color.FromBytes(255, 210, 60));

    /// <summary>
    /// The cream panel is inset by 0.06 on each side, leaving an edge of about 6 of the 96 pixels.
    /// </summary>
    private static PixelCanvas PaintFrame(Color edge) => new PixelCanvas(PictureSize)
        .RoundRect(0f, 0f, 1f, 1f, 0.16f, edge)
        .RoundRect(0.06f, 0.06f, 0.94f, 0.94f, 0.12f, Color.FromBytes(255, 246, 228));

    private static PixelCanvas PaintPadlock()
    {
        var steel = Color.FromBytes(60, 64, 86);
        // The ring must come first: the body starts at the ring's centre height, 0.42, and hides
        // its lower half, leaving the arch of the shackle.
        return new PixelCanvas(PictureSize)
            .Ring(0.5f, 0.42f, 0.2f, 0.07f, steel)
            .RoundRect(0.26f, 0.42f, 0.74f, 0.82f, 0.07f, Color.FromBytes(255, 200, 40))
            .Circle(0.5f, 0.58f, 0.05f, steel)
            .Rect(0.48f, 0.6f, 0.52f, 0.7f, steel);
    }

    /// <summary>
    /// Lit and unlit keys differ only in colour, so swapping one for the other does not shift the
    /// shape.
    /// </summary>
    private static PixelCanvas PaintKey(Color metal) => new PixelCanvas(PictureSize)
        .Ring(0.3f, 0.5f, 0.2f, 0.08f, metal)
        .Rect(0.46f, 0.45f, 0.92f, 0.55f, metal)
        .Rect(0.72f, 0.55f, 0.8f, 0.7f, metal)
        .Rect(0.84f, 0.55f, 0.92f, 0.66f, metal);

    private static PixelCanvas PaintBox()
    {
        var wood = Color.FromBytes(190, 110, 50);
        var dark = Color.FromBytes(120, 64, 30);
        var gold = Color.FromBytes(255, 200, 40);
        // The lid overlaps the body, and the gold band from 0.44 to 0.50 then hides the lid's
        // lower edge at 0.46.
        return new PixelCanvas(PictureSize)
            .RoundRect(0.1f, 0.4f, 0.9f, 0.88f, 0.05f, wood)
            .RoundRect(0.08f, 0.22f, 0.92f, 0.46f, 0.1f, dark)
            .Rect(0.1f, 0.44f, 0.9f, 0.5f, gold)
            .Rect(0.2f, 0.22f, 0.27f, 0.88f, gold)
            .Rect(0.73f, 0.22f, 0.8f, 0.88f, gold)
            .RoundRect(0.42f, 0.4f, 0.58f, 0.6f, 0.03f, gold)
            .Circle(0.5f, 0.49f, 0.03f, dark);
    }

    private static PixelCanvas PaintCoins()
    {
        var gold = Color.FromBytes(255, 200, 40);
        var rim = Color.FromBytes(200, 140, 20);
        var c = new PixelCanvas(PictureSize);
        (float X, float Y)[] spots = [(0.3f, 0.7f), (0.7f, 0.7f), (0.5f, 0.72f), (0.4f, 0.52f), (0.6f, 0.52f), (0.5f, 0.34f)];
        // The loop ignores what Circle returns and relies on it drawing into c itself. Spots run
        // from the bottom row to the top coin, so each higher coin overlaps those beneath it; the
        // radii leave a rim 0.04 wide.
        foreach (var (x, y) in spots) c.Circle(x, y, 0.16f, rim).Circle(x, y, 0.12f, gold);
        return c;
    }
}
