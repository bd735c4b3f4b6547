using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The player cube's recent past: records its position and velocity every physics step, and on a rewind
/// plays them back newest first with the body kinematic, then lets physics take over again with the
/// velocity it had there.
/// </summary>
public sealed class TimeRewind : Behaviour
{
    /// <summary>Room for five seconds down to a 0.0025 s step (the aiming slow motion under slow time), so the ring never grows in play.</summary>
    const int RoomForSteps = 2048;

    public bool isRewinding;
    public float rewindDuration = 5f;
    public PlayerStateHistory playerStates = new(RoomForSteps);
    public RigidBody? rb;
    public float rewindTimer;

    protected override void OnStart() => rb = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (isRewinding) RewindTime();
        else RecordState();
    }

    public void RecordState()
    {
        var capacity = (int)MathF.Round(rewindDuration / Time.PhysicsStep, MidpointRounding.ToEven);
        // one entry at most per step: the history settles at capacity + 1 and does not shrink when the capacity falls
        if (playerStates.Count > capacity) playerStates.RemoveOldest();
        playerStates.Add(new PlayerState(Transform.Position, rb.Exists() ? rb.Velocity : default));
    }

    public void StartRewind()
    {
        isRewinding = true;
        if (rb.Exists()) rb.IsKinematic = true;
        rewindTimer = rewindDuration;
    }

    public void RewindTime()
    {
        if (rewindTimer > 0 && playerStates.Count > 0)
        {
            rewindTimer -= Time.PhysicsStep;
            Transform.Position = playerStates.Newest.position;
            playerStates.RemoveNewest();
        }
        else
        {
            StopRewind();
        }
    }

    public void StopRewind()
    {
        isRewinding = false;
        if (!rb.Exists()) return;
        rb.IsKinematic = false;
        if (playerStates.Count > 0) rb.Velocity = playerStates.Newest.velocity;
    }
}
