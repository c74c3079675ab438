namespace Scrapstorm.Engine;

/// <summary>
/// The named physics layers (at most 32; a scene object's <see cref="SceneObject.Layer"/> is an index here)
/// and which pairs of layers collide. Every pair collides unless switched off. The game supplies its own
/// table as data; a fresh table knows only "Default" at index 0.
/// </summary>
public sealed class LayerTable
{
    public const int MaxLayers = 32;

    private readonly string?[] _names = new string?[MaxLayers];
    // Bit j of _collides[i]: layers i and j collide. Kept symmetric.
    private readonly uint[] _collides = new uint[MaxLayers];

    public LayerTable() : this(["Default"]) { }

    /// <summary>Layers named in index order; null or empty entries leave an index unnamed.</summary>
    public LayerTable(IReadOnlyList<string?> names)
    {
        if (names.Count > MaxLayers) throw new ArgumentException($"At most {MaxLayers} physics layers.", nameof(names));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            var n = names[i];
            if (string.IsNullOrEmpty(n)) continue;
            if (!seen.Add(n)) throw new ArgumentException($"Physics layer '{n}' is named twice.", nameof(names));
            _names[i] = n;
        }
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < MaxLayers; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or an empty string for an unnamed or out-of-range index.</summary>
    public string LayerToName(int layer) => (uint)layer < MaxLayers ? _names[layer] ?? "" : "";

    /// <summary>The index of a named layer; a missing name is a content error.</summary>
    public int Require(string name)
    {
        int i = NameToLayer(name);
        return i >= 0 ? i : throw new ContentException($"unknown physics layer '{name}'");
    }

    /// <summary>A mask of the named layers. Unknown names are a content error, so a typo cannot silently empty a mask.</summary>
    public LayerMask GetMask(params string[] names)
    {
        uint bits = 0;
        foreach (var n in names) bits |= 1u << Require(n);
        return new LayerMask(bits);
    }

    public bool Collides(int a, int b) => (uint)a < MaxLayers && (uint)b < MaxLayers && (_collides[a] & (1u << b)) != 0;

    public void SetCollides(int a, int b, bool collide)
    {
        if ((uint)a >= MaxLayers || (uint)b >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(a));
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }

    public void SetCollides(string a, string b, bool collide) => SetCollides(Require(a), Require(b), collide);

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public LayerMask CollisionMask(int layer) => (uint)layer < MaxLayers ? new LayerMask(_collides[layer]) : LayerMask.Nothing;
}
