/*
 * Checks that a Rigidbody moves its transform by velocity times game time, in world space. Body
 * builds the moving object; the tests run frames and compare its position with the distance worked
 * out by hand.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.PhysicsQueries;

public class RigidbodyTests
{
    private static Rigidbody Body(Vector3 velocity, Transform? parent = null)
    {
        var go = new GameObject("body", parent);
        var body = go.AddComponent<Rigidbody>();
        body.velocity = velocity;
        return body;
    }

    [Theory]
    [InlineData(60, 6f)]
    [InlineData(600, 12.5f)]
    [InlineData(36000, 10f)] // ten minutes of run: 6000 units, where float sums would have drifted
    public void Body_moves_by_velocity_times_game_time(int frames, float speed)
    {
        // The expected value is one product in double precision, using the frame time rounded to
        // float, so no rounding builds up in it. The last check uses an exact sixtieth of a second
        // and so allows a wider margin.
        var host = new HeadlessHost();
        var body = Body(new Vector3(0, 0, speed));
        body.transform.position = new Vector3(1, 2, 3);
        host.RunFrames(frames);
        double expected = 3 + speed * frames * (double)(float)HeadlessHost.FrameSeconds;
        Assert.Equal(expected, body.transform.position.Z, 3);
        Assert.Equal(new Vector2(1, 2), new Vector2(body.transform.position.X, body.transform.position.Y));
        Assert.Equal(frames * (double)speed / 60.0, body.transform.position.Z - 3, 2);
    }

    [Fact]
    public void Velocity_is_in_world_space_and_respects_moves_from_outside()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        // The parent's turn and doubled scale must not affect the motion: 60 frames at 6 units a
        // second give 6 along world z.
        var body = Body(new Vector3(0, 0, 6), parent.transform);

        host.RunFrames(60);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 6), body.transform.position) < 1e-4f, body.transform.position.ToString());

        body.transform.position = new Vector3(0, 0, 100); // a continue puts the rig back
        host.RunFrames(30);
        // Movement goes on from the new place: 30 frames at 0.1 each add 3 to 100.
        Assert.Equal(103f, body.transform.position.Z, 3);

        // Neither an inactive object nor stopped game time may move the body, so it stays at 103.
        body.gameObject.SetActive(false);
        host.RunFrames(30);
        Assert.Equal(103f, body.transform.position.Z, 3);
        body.gameObject.SetActive(true);
        Time.timeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(103f, body.transform.position.Z, 3);
    }
}
