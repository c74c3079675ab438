using System.Numerics;
using Scrapstorm.Engine;
using CameraFollowComponent = Scrapstorm.Game.CameraFollow;

namespace Scrapstorm.Game;

/// <summary>
/// The firing-zone camera sequence: an incomplete stage is shed part by part and the car falls back a stage,
/// the stage that remains is shown whole, the camera flies to its shooting view, and the guns are armed.
/// </summary>
public sealed partial class MovableScript
{
    /// <summary>Parts 0 to 3 of a stage must all be on the car for it to shoot.</summary>
    public const int ReadyParts = 4;
    /// <summary>The stage-0 gun: without it the car cannot shoot at all.</summary>
    public const int Stage0GunPart = 3;
    public const float CameraFlightTime = 1f;
    public const float ShedGrowTime = 1f;
    public const float ShedShrinkTime = 0.7f;

    private readonly List<WaypointMove> _movers = new();

    partial void ChangeCameraSequence()
    {
        // Each fall-back checks the stage below within the same frame; only the pass that settles goes on.
        while (true)
        {
            CameraFollow = false;
            var follow = MainCamera?.GetComponent<CameraFollowComponent>();
            if (follow is not null) follow.Enabled = false;

            int s = TransformationIndex;
            if (s == 0)
            {
                if (!PartShown(0, Stage0GunPart))
                {
                    FailLevel(report: true);
                    return;
                }
                Ready();
            }
            else if (s == 1 || s == 2)
            {
                if (FirstPartsShown(s)) Ready();
                else if (ShedStage(s)) continue;
            }
            StartMovers();
            return;
        }
    }

    private bool PartShown(int stage, int part) =>
        (uint)stage < (uint)Transformation.Count && part < Transformation[stage].CarItems.Count && Transformation[stage].CarItems[part].ActiveSelf;

    private bool FirstPartsShown(int stage)
    {
        for (int i = 0; i < ReadyParts; i++)
            if (!PartShown(stage, i)) return false;
        return true;
    }

    /// <summary>Throws the stage's shown parts off in order; true when the car fell back and the stage below must be checked.</summary>
    private bool ShedStage(int s)
    {
        var parts = Transformation[s].CarItems;
        for (int i = 0; ; i++)
        {
            if (i >= parts.Count)
            {
                Ready();
                return false;
            }
            var part = parts[i];
            if (part.ActiveSelf)
            {
                var copy = ThrowOff(part).Transform;
                copy.TweenScale(Vector3.One, ShedGrowTime).OnComplete(() => copy.TweenScale(Vector3.Zero, ShedShrinkTime, Ease.Linear));
                if (CarItemsIndex > 0) CarItemsIndex--;
                else FallBack();
                if (CarItemsIndex == 0) FallBack();
            }
            else if (CarItemsIndex == 0)
            {
                FallBack();
            }
            if (TransformationIndex != s) return true;
        }
    }

    /// <summary>One stage down, with every part of that stage still on the car.</summary>
    private void FallBack()
    {
        TransformationIndex--;
        CarItemsIndex = (uint)TransformationIndex < (uint)Transformation.Count ? PartCount(TransformationIndex) - 1 : 0;
    }

    /// <summary>The stage is shown whole, then the camera flies to its anchor; the guns are armed when it gets there.</summary>
    private void Ready()
    {
        var container = ContainerOf(TransformationIndex);
        if (container is null) return;
        container.TweenScale(Vector3.One, StageTweenTime).OnComplete(FlyToAnchor);
    }

    private void FlyToAnchor()
    {
        var container = ContainerOf(TransformationIndex);
        if (container is null || container.ChildCount == 0 || MainCamera is null) return;
        var anchor = container.GetChild(0);
        var cam = MainCamera.Transform;
        PlaySound(SoundID.CameraWhoosh);
        cam.TweenPosition(anchor.Position, CameraFlightTime).OnComplete(ArmStage);
        cam.TweenRotate(anchor.EulerAngles, CameraFlightTime, RotateMode.Fast);
    }

    private void StartMovers()
    {
        _movers.Clear();
        Scene.FindObjectsOfType(_movers);
        foreach (var mover in _movers)
        {
            mover.IsPatrol = true;
            mover.StartSettings();
        }
        _movers.Clear();
    }

    /// <summary>The camera has arrived: the stage's guns are picked, shooting and its countdown begin, the aim marker shows.</summary>
    public void ArmStage()
    {
        int s = TransformationIndex;
        switch (s)
        {
            case 0:
                GunObj01 = Part(0, 3);
                break;
            case 1:
                GunObj01 = ChildOf(Part(1, 0), 0);
                GunObj02 = Part(1, 6);
                break;
            case 2:
                GunObj01 = Part(2, 0);
                GunObj02 = Part(2, 1);
                GunObj03 = Part(2, 5);
                break;
        }
        AimAtBuilding(s);
        IsShooting = true;
        IsCameraMove = false;
        IsFireTimer = true;

        var hud = Scene.FindObjectOfType<UIGameplay>();
        if (hud is null || hud.Transform.ChildCount == 0) return;
        AimImage = hud.Transform.GetChild(0).SceneObject;
        var builds = CurrentBuilds();
        if (builds is not null) hud.ShowDownMeter(builds);
        var origin = AimRayOrigin(s);
        if (origin is not null)
        {
            ray = new Ray(origin.Position, origin.Forward);
            if (Physics.Raycast(ray, out hit, float.PositiveInfinity, LayerAim) && MainCamera is not null)
                AimImage.Transform.Position = MainCamera.WorldToScreenPoint(hit.Point);
        }
        AimImage.SetActive(true);
    }

    /// <summary>
    /// The stage's aim starts on the piece in the middle of what stands of the building (within the aim's reach in
    /// stage 2), so a finger held still already hits it.
    /// </summary>
    private void AimAtBuilding(int s)
    {
        var node = AimNode(s);
        var builds = CurrentBuilds();
        if (node is null || builds is null || !builds.MiddlePiece(node.Position, out var centre)) return;
        // In stage 2 the ray starts at the muzzle, off the turning node: a second pass takes up that offset.
        for (int pass = 0; pass < 2; pass++)
        {
            var to = centre - (AimRayOrigin(s) ?? node).Position;
            float yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            float pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathUtil.Rad2Deg;
            node.EulerAngles = new Vector3(Math.Clamp(pitch, -AimPitchLimit, AimPitchLimit), Math.Clamp(yaw, -AimYawLimit, AimYawLimit), 0f);
        }
    }

    /// <summary>The node the drag turns in stage <paramref name="s"/>, found from the stage's parts (the guns may not be assigned yet).</summary>
    private Transform? StageAimNode(int s) => s switch
    {
        0 => ChildOf(ChildOf(Part(0, Stage0GunPart), 0), 1)?.Transform,
        1 => ChildOf(ChildOf(Part(1, 0), 0), 2)?.Transform,
        2 => Part(2, 5)?.Transform,
        _ => null,
    };

    private readonly Quaternion[] _aimRest = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];

    private void RecordAimRest()
    {
        for (int s = 0; s <= LastStage; s++)
            if (StageAimNode(s) is { } node) _aimRest[s] = node.LocalRotation;
    }

    /// <summary>Every stage's aim back to where it was built: each attempt starts fresh.</summary>
    private void ResetAim()
    {
        for (int s = 0; s <= LastStage; s++)
            if (StageAimNode(s) is { } node) node.LocalRotation = _aimRest[s];
    }

    private SceneObject? Part(int stage, int index) =>
        (uint)stage < (uint)Transformation.Count && index < Transformation[stage].CarItems.Count ? Transformation[stage].CarItems[index] : null;

    private static SceneObject? ChildOf(SceneObject? o, int index) =>
        o is not null && index < o.Transform.ChildCount ? o.Transform.GetChild(index).SceneObject : null;
}
