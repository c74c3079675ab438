using System.Text.Json;
using System.Text.Json.Serialization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The store dataset as JSON text: member names exactly as the record fields (no naming policy, so stored
/// files keep reading), lists as arrays, pictures as their stable names.
/// </summary>
public static class StoreDataset
{
    /// <summary>Preference key of the dataset.</summary>
    public const string Key = "UIStoreItems";
    /// <summary>Where a stored dataset that does not parse is kept, so it is never lost.</summary>
    public const string BackupKey = "UIStoreItemsBackup";
    public const string CurrentPlayerNameKey = "CurrentPlayerName";
    public const string ItemPriceKey = "ItemPrice";
    /// <summary>
    /// More items and categories than this (the catalogue has a few dozen) is not a dataset the game wrote: it is
    /// taken as damaged, before any of it is made into items.
    /// </summary>
    public const int MaxEntries = 1000;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        Converters = { new PictureNameConverter() },
    };

    public static string Serialize(Stores stores) => JsonSerializer.Serialize(stores, Options);

    /// <summary>The dataset in <paramref name="json"/>, or null when it is not a dataset (or an absurdly large one).</summary>
    public static Stores? Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            if (TooLarge(json)) return null;
            var stores = JsonSerializer.Deserialize<Stores>(json, Options);
            if (stores is null) return null;
            stores.categories ??= new();
            stores.categories.RemoveAll(c => c is null);
            foreach (var c in stores.categories)
            {
                c.CategoryName ??= "";
                c.items ??= new();
                c.items.RemoveAll(i => i is null);
                foreach (var i in c.items)
                {
                    i.ItemName ??= "";
                    i.ItemInspectorName ??= "";
                }
            }
            return stores;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>True when the text holds more than <see cref="MaxEntries"/> objects: one pass, nothing made of them.</summary>
    public static bool TooLarge(string json)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 16 });
        int objects = 0;
        try
        {
            while (reader.Read())
                if (reader.TokenType == JsonTokenType.StartObject && ++objects > MaxEntries + 1) return true;
        }
        catch (JsonException) { }
        return false;
    }

    /// <summary>The dataset as stored now, or null when none is stored or it does not parse.</summary>
    public static Stores? Read(PreferenceStore prefs) => prefs.HasKey(Key) ? Parse(prefs.GetString(Key)) : null;

    /// <summary>
    /// Appends, locked and unselected, every catalogue category and item that <paramref name="stored"/> lacks
    /// (matched by category name and item name); everything stored stays as it is. True when anything was added.
    /// </summary>
    public static bool AppendMissing(Stores stored, Stores catalogue)
    {
        bool added = false;
        foreach (var cat in catalogue.categories)
        {
            var mine = stored.categories.Find(c => c.CategoryName == cat.CategoryName);
            if (mine is null)
            {
                mine = new Category { CategoryName = cat.CategoryName };
                stored.categories.Add(mine);
                added = true;
            }
            foreach (var item in cat.items)
            {
                if (mine.items.Exists(i => string.Equals(i.ItemName, item.ItemName, StringComparison.Ordinal))) continue;
                mine.items.Add(new Items
                {
                    ItemInspectorName = item.ItemInspectorName,
                    ItemName = item.ItemName,
                    Price = item.Price,
                    ItemSprite = item.ItemSprite,
                    isBuyed = false,
                    isSelected = false,
                });
                added = true;
            }
        }
        return added;
    }

    /// <summary>Writes a picture as its name and reads it back through the catalogue's painted pictures.</summary>
    private sealed class PictureNameConverter : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a picture is stored as its name");
            return StoreCatalogue.Picture(reader.GetString()!);
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
