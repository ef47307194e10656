/*
 * Turns two transforms at the same place towards the same target, one with LookAt and one with
 * AimAt, and requires matching forward and up directions.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

/// <summary>The cheap aim for drawn-only things faces the same way as LookAt, whichever way the target lies.</summary>
public class AimTests
{
    /// <summary>
    /// The last two rows aim straight up and almost straight down, where forward lines up with the
    /// vertical and up cannot be derived from it in the usual way. The second row is a half turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(0f, 0f, -5f)]
    [InlineData(3f, 0f, 3f)]
    [InlineData(-3f, 1f, 0.5f)]
    [InlineData(2f, -4f, -7f)]
    [InlineData(-0.001f, 2f, -9f)]
    [InlineData(0f, 6f, 0f)]
    [InlineData(1e-5f, -3f, 0f)]
    public void Aim_faces_as_look_at_does(float x, float y, float z)
    {
        _ = new World(1);
        var from = new Vector3(1f, 2f, -1f);
        var looked = new GameObject("looked").transform;
        var aimed = new GameObject("aimed").transform;
        looked.position = aimed.position = from;
        var target = from + new Vector3(x, y, z);
        looked.LookAt(target);
        aimed.AimAt(target);
        LifecycleTests.AssertNear(looked.forward, aimed.forward, 1e-4f);
        LifecycleTests.AssertNear(looked.up, aimed.up, 1e-4f);
        // A quaternion that is not of unit length would scale what it rotates, which comparing
        // directions alone may not show.
        Assert.True(MathF.Abs(aimed.rotation.Length() - 1f) < 1e-5f);
    }
}
