using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// One piece of the target building, on the object with its rigid body and box. It sleeps where it was built
/// until something disturbs it; its building decides when it comes loose.
/// </summary>
public sealed class BuildPiece : Component
{
    public Rigidbody? Body;
    public Builds? Building;
    /// <summary>The group the piece stands in; it stands while it is that group's child.</summary>
    public Transform? Group;
    public Vector3 RestPosition;
    public Quaternion RestRotation = Quaternion.Identity;
    /// <summary>The diagonal of the piece's box: how far its touching neighbours can lie.</summary>
    public float Reach;
    /// <summary>Seconds a loose piece has been almost still.</summary>
    public float RestedFor;

    /// <summary>Rubble or out of play: no longer simulated.</summary>
    public bool IsRetired { get; private set; }

    public bool IsStanding => Group is not null && Transform.Parent == Group;

    // Asleep from the moment the piece is in the world: a building costs nothing until it is shot at.
    protected override void OnActivate()
    {
        Body ??= GetComponent<Rigidbody>();
        Body?.Sleep();
    }

    internal void Join(Builds building, Transform group)
    {
        Building = building;
        Group = group;
        RestPosition = Transform.Position;
        RestRotation = Transform.Rotation;
        Body ??= GetComponent<Rigidbody>();
        var box = GetComponent<BoxCollider>();
        Reach = box is null ? 0f : (box.Size * Transform.LossyScale).Length();
    }

    protected override void OnCollisionEnter(Collision collision) => Building?.Struck(this, collision);

    /// <summary>A loose piece at rest stays where it lies as fixed rubble that others can still land on.</summary>
    internal void Settle()
    {
        if (IsRetired || Body is null) return;
        IsRetired = true;
        Destroy(Body);
        Body = null;
    }

    /// <summary>A loose piece that left the play area is gone.</summary>
    internal void SwitchOff()
    {
        if (IsRetired) return;
        IsRetired = true;
        SceneObject.SetActive(false);
    }
}
