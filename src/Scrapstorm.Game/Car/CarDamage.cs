using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The hit counter of a damageable prop, on its intact body (a child of the prop's root, with a trigger collider
/// and a mesh renderer). One bullet hit counts per frame; the body tints as it takes damage and the seventh hit
/// breaks the prop. Because the collider sits on the intact body, a broken prop takes no more hits.
/// </summary>
public sealed class CarDamage : Component
{
    private int DamageCount;
    public Color HalfHealthColor = Color.FromBytes(255, 170, 60);
    public Color LowHealthColor = Color.FromBytes(200, 40, 30);
    private bool TrigerActive = true;

    public const float TintDuration = 0.5f;

    /// <summary>Bullet hits counted so far.</summary>
    public int Hits => DamageCount;

    protected override void OnUpdate() => TrigerActive = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrigerActive || Physics.Layers.LayerToName(other.SceneObject.Layer) != PhysicsLayers.Bullet) return;
        TrigerActive = false;
        if (DamageCount > 5)
        {
            Transform.Parent?.SceneObject.GetComponent<BrokenObject>()?.CrackEffect(false);
            return;
        }
        DamageCount++;
        MaterialUpdate();
    }

    public void MaterialUpdate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        if (DamageCount <= 3) renderer.Material.TweenColor(HalfHealthColor, TintDuration);
        else if (DamageCount <= 6) renderer.Material.TweenColor(LowHealthColor, TintDuration);
    }
}
