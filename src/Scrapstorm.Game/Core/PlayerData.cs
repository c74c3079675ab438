using System.Text.Json;
using System.Text.Json.Serialization;

namespace Scrapstorm.Game;

/// <summary>The small player record kept as JSON under "PlayerData"; keys are the field names in this order.</summary>
[Serializable]
public sealed class PlayerData
{
    [JsonPropertyOrder(0)] public string ID = "";
    [JsonPropertyOrder(1)] public string name = "";
    [JsonPropertyOrder(2)] public bool VIP;
    [JsonPropertyOrder(3)] public string DeviceID = "";
    [JsonPropertyOrder(4)] public bool LoginActive;
    [JsonPropertyOrder(5)] public string AvatarIndex = "";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Parses a stored record; null when the text is not a JSON object of this shape.</summary>
    public static PlayerData? FromJson(string json)
    {
        PlayerData? data;
        try { data = JsonSerializer.Deserialize<PlayerData>(json, Options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { return null; } // undecodable text reads as damaged too
        if (data is null) return null;
        // A null in the file reads as an unset string.
        data.ID ??= "";
        data.name ??= "";
        data.DeviceID ??= "";
        data.AvatarIndex ??= "";
        return data;
    }

    public PlayerData Copy() => (PlayerData)MemberwiseClone();
}
