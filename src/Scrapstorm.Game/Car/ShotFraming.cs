using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>What the shooting view shows, as shares of the screen.</summary>
/// <param name="BuildingHeight">Height of the standing pieces' projected bounds over the screen's height (clipped to the screen).</param>
/// <param name="BuildingCentre">Centre of those bounds, as a share of the screen's width and height from its top left.</param>
/// <param name="Car">Share of the screen the car's solids cover.</param>
public readonly record struct ShotFrame(float BuildingHeight, Vector2 BuildingCentre, float Car);

/// <summary>
/// The rule every shooting view keeps, and the measure of it: the building stands in the middle of the view
/// and fills between <see cref="MinBuildingShare"/> and <see cref="MaxBuildingShare"/> of the screen's height;
/// the car may show at the bottom edge but covers at most <see cref="MaxCarShare"/> of the screen.
/// </summary>
public static class ShotFraming
{
    public const float MinBuildingShare = 0.35f;
    public const float MaxBuildingShare = 0.50f;
    public const float MaxCarShare = 0.12f;
    /// <summary>How far (as a share of the screen) the building's centre may lie from the screen's centre and still stand in the middle.</summary>
    public const float MaxCentreOffset = 0.2f;

    /// <summary>
    /// Where the shooting camera stands, at every stage: this far above the car's ground and along z from the start
    /// of the firing zone, which is where the car's nose stops. Above and a little behind the guns, so their barrels
    /// show at the bottom edge and nothing of the car stands between them and the building.
    /// </summary>
    public static readonly Vector3 ViewFromZone = new(0f, 4.4f, -4f);
    /// <summary>Degrees the shooting camera looks down.</summary>
    public const float ViewPitch = 5f;
    /// <summary>The building's share of the screen's height a level gets when its file leaves the building's place open.</summary>
    public const float TargetBuildingShare = 0.42f;
    /// <summary>At most this share of the screen's width, so a third of the width's drag sweeps the aim across it.</summary>
    public const float MaxBuildingWidth = 0.95f;
    /// <summary>The portrait screen the framing is made for.</summary>
    public const int ReferenceWidth = 540, ReferenceHeight = 960;

    /// <summary>Where the camera's anchor sits on the car in stage <paramref name="stage"/>: the car stops with its collider's front at the zone.</summary>
    public static Vector3 AnchorOnCar(int stage)
    {
        var (centre, size) = MovableScript.StageColliders[stage];
        return ViewFromZone + new Vector3(0f, 0f, centre.Z + size.Z / 2f);
    }

    /// <summary>
    /// The building's spot along z that frames it from the shooting view: <see cref="TargetBuildingShare"/> of the
    /// screen's height, or farther if it would be wider than <see cref="MaxBuildingWidth"/>; never on the zone itself.
    /// </summary>
    public static float FramedBuildingZ(FiringZoneSpec zone, IReadOnlyList<BuildingGroupSpec> groups)
    {
        var (lo, hi) = BuildingSpec.Extent(groups);
        var eye = new Vector3(zone.X, ViewFromZone.Y, zone.Z + ViewFromZone.Z);
        var turn = MathUtil.Euler(new Vector3(ViewPitch, 0f, 0f));
        // Nearer is bigger: find the nearest spot at which the building is no taller and no wider than wanted.
        float near = zone.Z + zone.Length - lo.Z + 0.5f, far = near + 200f;
        if (Fits(near)) return near;
        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) / 2f;
            if (Fits(mid)) far = mid;
            else near = mid;
        }
        return far;

        bool Fits(float z)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, z + ((c & 4) == 0 ? lo.Z : hi.Z));
                var p = Camera.Project(eye, turn, GameScene.FieldOfView, corner, ReferenceWidth, ReferenceHeight);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            return (maxY - minY) / ReferenceHeight <= TargetBuildingShare && (maxX - minX) / ReferenceWidth <= MaxBuildingWidth;
        }
    }

    /// <summary>Cells across the screen's width for the car's coverage (its height gets as many per unit of length).</summary>
    private const int CellsAcross = 54;

    public static bool Keeps(ShotFrame f) =>
        f.BuildingHeight >= MinBuildingShare && f.BuildingHeight <= MaxBuildingShare && f.Car <= MaxCarShare &&
        MathF.Abs(f.BuildingCentre.X - 0.5f) <= MaxCentreOffset && MathF.Abs(f.BuildingCentre.Y - 0.5f) <= MaxCentreOffset;

    /// <summary>Measures the view of <paramref name="camera"/> on a screen of the given size.</summary>
    public static ShotFrame Measure(Camera camera, Builds building, SceneObject car, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var pieces = building.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!piece.IsStanding) continue;
            var (lo, hi) = piece.Bounds();
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var p = camera.WorldToScreenPoint(corner, width, height);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        float share = 0f;
        var centre = new Vector2(0.5f);
        if (maxY > minY)
        {
            share = (Math.Clamp(maxY, 0f, height) - Math.Clamp(minY, 0f, height)) / height;
            centre = new Vector2((minX + maxX) / 2f / width, (minY + maxY) / 2f / height);
        }
        return new ShotFrame(share, centre, Coverage(camera, car, width, height));
    }

    /// <summary>Share of the screen's cells whose ray from the camera meets one of the car's shown solids.</summary>
    private static float Coverage(Camera camera, SceneObject car, int width, int height)
    {
        var solids = new List<Matrix4x4>();
        Collect(car.Transform, solids);
        int across = CellsAcross, down = Math.Max(1, CellsAcross * height / Math.Max(1, width));
        int covered = 0;
        for (int j = 0; j < down; j++)
            for (int i = 0; i < across; i++)
            {
                var (origin, dir) = camera.ScreenPointToRay(new Vector2((i + 0.5f) * width / across, (j + 0.5f) * height / down), width, height);
                foreach (var toWorld in solids)
                    if (Hits(toWorld, origin, dir)) { covered++; break; }
            }
        return covered / (float)(across * down);
    }

    private static void Collect(Transform t, List<Matrix4x4> into)
    {
        if (!t.SceneObject.ActiveSelf) return;
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r is not null && r.Visible && Matrix4x4.Invert(r.SolidToWorld, out var toSolid)) into.Add(toSolid);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>The ray meets the unit box of a solid (seen through its world-to-solid matrix).</summary>
    private static bool Hits(Matrix4x4 toSolid, Vector3 origin, Vector3 dir)
    {
        var o = Vector3.Transform(origin, toSolid);
        var d = Vector3.TransformNormal(dir, toSolid);
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -0.5f || oa > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - oa) / da, t1 = (0.5f - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }
}
