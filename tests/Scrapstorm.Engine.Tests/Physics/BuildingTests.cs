/*
 * Checks that stacks of separate rigid boxes settle, fall asleep and react to a blow. The first
 * test has Building lay out a tower of loose pieces, lets it rest for five seconds, then throws a
 * ram into it and counts what moved. The second stacks four watched boxes and reads the event list
 * they share through the rig. Both lay the ground first, since the stacks start in contact with
 * it.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

public class BuildingTests
{
    private const float Piece = 0.5f;

    /// <summary>A target building: 6 floors (groups) of 5 × 5 loose 0.5-unit pieces standing on the ground.</summary>
    private static List<SceneObject> Building(PhysicsRig rig, Vector3 at)
    {
        var pieces = new List<SceneObject>();
        var root = rig.Scene.CreateObject("building");
        root.Transform.Position = at;
        for (int floor = 0; floor < 6; floor++)
        {
            var group = rig.Scene.CreateObject($"floor{floor}", root.Transform);
            for (int x = 0; x < 5; x++)
                for (int z = 0; z < 5; z++)
                {
                    var p = rig.Scene.CreateObject($"piece{floor}-{x}-{z}", group.Transform);
                    // Neighbours touch without gap or overlap: x and z run from -1 to 1 around the
                    // root, and floor 2 is centred at 0.25 + 2 × 0.5 = 1.25.
                    p.Transform.LocalPosition = new Vector3((x - 2) * Piece, Piece / 2 + floor * Piece, (z - 2) * Piece);
                    p.AddComponent<Rigidbody>().Mass = 1f;
                    p.AddComponent<BoxCollider>().Size = new Vector3(Piece);
                    pieces.Add(p);
                }
        }
        return pieces;
    }

    [Fact]
    public void A_building_of_150_pieces_left_alone_stays_standing_and_falls_asleep_then_topples_when_hit()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var pieces = Building(rig, new Vector3(0, 0, 10));
        // ToArray copies the positions now; a lazy query would read the moved ones later. Indices
        // match those of pieces.
        var start = pieces.Select(p => p.Transform.Position).ToArray();

        rig.Seconds(5);

        Assert.Equal(150, pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
            Assert.True(Vector3.Distance(start[i], pieces[i].Transform.Position) < 0.05f, $"{pieces[i].Name} drifted to {pieces[i].Transform.Position}");
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody>()!.IsSleeping, $"{p.Name} is awake"));
        Assert.Equal(0, rig.World.AwakeBodyCount);

        // A heavy block thrown into the lower floors.
        var ram = rig.Box("ram", new Vector3(0, 0.75f, 4), new Vector3(1, 1, 1), mass: 30);
        ram.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 2, 25);
        rig.Seconds(3);

        int displaced = pieces.Count(p => Vector3.Distance(start[pieces.IndexOf(p)], p.Transform.Position) > Piece);
        Assert.True(displaced > 50, $"only {displaced} pieces were knocked out of place");
        // Centres above 1.5 belong to floors 3 to 5 (1.75, 2.25 and 2.75), which gives 3 × 25 = 75
        // candidates.
        int fallen = pieces.Where((p, i) => start[i].Y > 3 * Piece && p.Transform.Position.Y < start[i].Y - Piece).Count();
        Assert.True(fallen > 25, $"only {fallen} of the upper 75 pieces came down");
    }

    [Fact]
    public void Resting_pieces_report_each_neighbour_once_while_they_settle()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        for (int i = 0; i < 4; i++) rig.Watch(rig.Box($"p{i}", new Vector3(0, 0.25f + i * 0.5f, 0), new Vector3(0.5f), mass: 1));

        rig.Seconds(4);

        // Each of the three touching pairs is logged from both sides, the unwatched ground only
        // from p0's, which makes seven entries. Sorting removes the order of arrival.
        Assert.Equal(["p0*ground", "p0*p1", "p1*p0", "p1*p2", "p2*p1", "p2*p3", "p3*p2"], rig.Events.Order());
    }
}
