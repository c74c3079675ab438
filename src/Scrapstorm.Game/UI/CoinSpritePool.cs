using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The coin sprites that fly to the coin counter, made once when the canvas starts and handed out again for
/// every coin: a clone per coin would make garbage each time the player takes one. Spare sprites wait switched
/// off under this object; a sprite in flight sits under the container it was asked for ("UITempTransform").
/// When every sprite is in flight the pool makes one more and keeps it.
/// </summary>
public sealed class CoinSpritePool : Component
{
    public Template? CoinSpritePrefab;
    /// <summary>Sprites made up front: enough for a run of track coins and a prop's payout flying at once.</summary>
    public int Size;

    private Stack<CoinSprite> _spare = new();

    /// <summary>Sprites this pool has made, in flight or spare.</summary>
    public int Made { get; private set; }
    public int Spare => _spare.Count;

    // A clone's own stack, never its template's.
    protected override void OnCreate() => _spare = new Stack<CoinSprite>(Size);

    // Made at the canvas's start step, after the first frame is drawn: the loading screen covers the few milliseconds.
    protected override void OnStart()
    {
        for (int i = 0; i < Size; i++)
        {
            var sprite = Make();
            if (sprite is null) break;
            sprite.SceneObject.SetActive(false);
            _spare.Push(sprite);
        }
    }

    /// <summary>
    /// A sprite of <paramref name="prefab"/> under <paramref name="parent"/>, switched on and placed as a fresh clone
    /// would be: one of the pool's own when the prefab is the pool's, else a clone of it. Null when the prefab has
    /// no <see cref="CoinSprite"/> (a clone is still made, as before).
    /// </summary>
    public static CoinSprite? Take(CoinSpritePool? pool, Template prefab, Transform parent)
    {
        if (pool.IsAlive() && pool!.CoinSpritePrefab == prefab) return pool.Take(parent);
        return parent.SceneObject.Scene?.Instantiate(prefab, parent).GetComponent<CoinSprite>();
    }

    private CoinSprite? Take(Transform parent)
    {
        CoinSprite? sprite = null;
        while (_spare.Count > 0 && sprite is null)
        {
            var s = _spare.Pop();
            if (s.IsAlive()) sprite = s;
        }
        sprite ??= Make();
        if (sprite is null) return null;
        var t = sprite.Transform;
        var root = CoinSpritePrefab!.Root.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = root.LocalPosition;
        t.LocalRotation = root.LocalRotation;
        t.LocalScale = root.LocalScale;
        sprite.SceneObject.SetActive(true);
        return sprite;
    }

    /// <summary>Takes back a sprite that has landed: its tweens stopped, switched off, waiting under the pool. False once the pool is gone.</summary>
    internal bool Return(CoinSprite sprite)
    {
        if (!this.IsAlive() || !sprite.IsAlive()) return false;
        sprite.Transform.KillTweens();
        sprite.SceneObject.SetActive(false);
        sprite.Transform.SetParent(Transform, worldPositionStays: false);
        _spare.Push(sprite);
        return true;
    }

    private CoinSprite? Make()
    {
        if (CoinSpritePrefab is null) return null;
        var clone = Instantiate(CoinSpritePrefab, Transform);
        var sprite = clone.GetComponent<CoinSprite>();
        if (sprite is null)
        {
            Destroy(clone);
            return null;
        }
        sprite.Pool = this;
        Made++;
        return sprite;
    }
}
