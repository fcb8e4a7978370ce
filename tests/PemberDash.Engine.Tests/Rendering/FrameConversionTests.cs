/*
 * Checks the conversion between the game's frame and the mirrored, right-handed one used for
 * drawing. Most tests compare two routes to the same place: transform in the game and then
 * convert, or convert both the point and the transform and then apply them. The others check that
 * left and right survive a real view and projection, that triangles keep facing outwards and that
 * mirroring scales are recognised. Points, rotations, matrices and triangle order have to change
 * together, or one of these routes drifts from the other.
 */
using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class FrameConversionTests
{
    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0f, 90f, 0f },
        { 30f, -45f, 10f },
        { -80f, 170f, 45f },
        { 12f, 0f, -120f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void RotatingThenMirroringEqualsMirroringThenRotating(float pitch, float yaw, float roll)
    {
        // The Maths prefix is needed because the bare name Rotations means this class's own test
        // data.
        var q = Maths.Rotations.FromEuler(pitch, yaw, roll);
        // The three axes settle a linear map completely; the fourth vector mixes signs and lengths
        // as a cross-check.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1f, -2f, 3f) })
        {
            var expected = FrameConversion.Point(Vector3.Transform(v, q));
            var actual = Vector3.Transform(FrameConversion.Point(v), FrameConversion.Rotation(q));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{v}: {expected} vs {actual}");
        }
    }

    [Fact]
    public void PositiveYawStillTurnsForwardToTheRight()
    {
        var q = FrameConversion.Rotation(Maths.Rotations.FromEuler(0f, 90f, 0f));
        var forward = FrameConversion.Point(Vector3.UnitZ);
        var turned = Vector3.Transform(forward, q);
        // Yaw 90 turns forward to +x in the game. Expecting plain UnitX here also means that the
        // conversion leaves the x axis unflipped.
        Assert.True(Vector3.Distance(turned, Vector3.UnitX) < 1e-5f, turned.ToString());
    }

    [Fact]
    public void MirroredMatrixMovesMirroredPointsLikeTheTransformMovesGamePoints()
    {
        using var host = TestScene.Open();
        var obj = new SceneObject("Thing");
        obj.Transform.Position = new Vector3(3f, 1f, 7f);
        obj.Transform.Rotation = Maths.Rotations.FromEuler(20f, 130f, -15f);
        // The uneven scale shows up a conversion that mixes the axes, which an equal scale could
        // hide.
        obj.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var m = FrameConversion.Matrix(obj.Transform.LocalToWorld);
        foreach (var v in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(-1f, 2f, 0.5f) })
        {
            var expected = FrameConversion.Point(obj.Transform.TransformPoint(v));
            var actual = Vector3.Transform(FrameConversion.Point(v), m);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{v}: {expected} vs {actual}");
        }
    }

    /// <summary>
    /// With yaw 90 the point (10, -2) is 10 units ahead and 2 to the right, so its x on the screen
    /// must be positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 10f, true)]
    [InlineData(0f, -2f, 10f, false)]
    // Looking along +x, the camera's right is -z.
    [InlineData(90f, 10f, -2f, true)]
    [InlineData(90f, 10f, 2f, false)]
    public void WhatIsRightOfTheCameraInTheGameIsRightOnTheScreen(float cameraYaw, float x, float z, bool onRight)
    {
        // The camera and the scene go through the conversion; a right-handed look-at and projection
        // (as the drawing library uses) must put the point on the same side as the game sees it.
        var look = Maths.Rotations.FromEuler(0f, cameraYaw, 0f);
        var eye = FrameConversion.Point(Vector3.Zero);
        var target = FrameConversion.Point(Vector3.Transform(Vector3.UnitZ, look));
        var up = FrameConversion.Point(Vector3.Transform(Vector3.UnitY, look));
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.1f, 100f);
        // System.Numerics multiplies row vectors from the left, so the view has to come before the
        // projection.
        var clip = Vector4.Transform(new Vector4(FrameConversion.Point(new Vector3(x, 0f, z)), 1f), view * projection);
        // The sign of X / W tells the side only while W is positive; behind the camera the
        // division would swap left and right.
        Assert.True(clip.W > 0f, "in front of the camera");
        Assert.Equal(onRight, clip.X / clip.W > 0f);
    }

    [Fact]
    public void ClockwiseFrontsBecomeCounterClockwiseFrontsAfterMirroring()
    {
        var cube = Meshes.Cube();
        var v = cube.Vertices;
        var mirrored = FrameConversion.Points(v);
        var tris = cube.Triangles;
        var flipped = FrameConversion.Triangles(tris);
        for (var i = 0; i < tris.Length; i += 3)
        {
            // The cube surrounds the origin, so a triangle's centre doubles as a direction
            // pointing outwards.
            var centre = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            // Game frame: clockwise seen from the front, cross(b - a, c - a) points out.
            var gameNormal = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            Assert.True(Vector3.Dot(gameNormal, centre) > 0f);
            // Right-handed frame: counter-clockwise fronts, the same formula points out again.
            var a = mirrored[flipped[i]];
            var rlNormal = Vector3.Cross(mirrored[flipped[i + 1]] - a, mirrored[flipped[i + 2]] - a);
            Assert.True(Vector3.Dot(rlNormal, FrameConversion.Point(centre)) > 0f);
        }
    }

    /// <summary>
    /// One negative factor makes the determinant negative; two cancel out, as -1 x -1 x 1 = 1. The
    /// rotation has determinant 1 and cannot change the answer.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(-1f, 1f, 1f, true)]
    [InlineData(-1f, -1f, 1f, false)]
    public void ANegativeScaleIsSeenAsMirroring(float sx, float sy, float sz, bool mirrors) =>
        Assert.Equal(mirrors, FrameConversion.Mirrors(Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(Maths.Rotations.FromEuler(10f, 20f, 30f))));
}
