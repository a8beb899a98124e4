using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests;

public class PhysicsAllocationTests : CoreTestBase
{
    [Fact]
    public void ThePhysicsLibrarysPrivatePools_AreFoundByTheirNames()
    {
        // Room is reserved in these pools by name; a library upgrade that renames them fails here
        // rather than bringing back allocations mid-drive without a word.
        foreach (var (field, name) in new[] { (PhysicsWorld.s_arbiterPool, PhysicsWorld.ArbiterPoolField), (PhysicsWorld.s_islandPool, PhysicsWorld.IslandPoolField) })
        {
            Assert.True(field is not null, $"the physics world has no private field '{name}' any more");
            Assert.True(field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(Stack<>), $"'{name}' is no longer a stack: {field.FieldType}");
        }
    }

    [Fact]
    public void Sliding_over_ground_it_has_not_touched_yet_allocates_nothing()
    {
        // A road of separate tiles: every tile the box reaches is a contact pair the world has never seen.
        for (int i = 0; i < 60; i++)
        {
            var tile = new GameObject("tile" + i);
            tile.transform.position = new Vector3(0, -0.5f, i * 2f);
            tile.AddComponent<BoxCollider>().size = new Vector3(6, 1, 2);
        }
        var box = new GameObject("box");
        box.transform.position = new Vector3(0, 0.5f, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.mass = 10;
        box.AddComponent<BoxCollider>();
        Frames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) { rb.velocity = new Vector3(0, rb.velocity.Y, 12); Rt.Tick(Dt); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(box.transform.position.Z > 40, $"the box stopped at z {box.transform.position.Z:F1}");
        Assert.Equal(0, allocated);
    }
}
