using System.Collections.Concurrent;
using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// Plays the gun's firing animation: a named trigger ("Shoot") kicks the object back and up and lets
/// it spring back to its rest pose over <see cref="recoilSeconds"/>. Triggers are counted by name so
/// that the scene (or a test) can see what was asked.
/// </summary>
public sealed class Animator : Component
{
    public const string ShootTrigger = "Shoot";

    private static readonly ConcurrentDictionary<string, int> TriggerIds = new(StringComparer.Ordinal);
    private static int nextTriggerId;
    private static readonly int ShootId = StringToHash(ShootTrigger);

    /// <summary>How far the object kicks back along its local -z, in local units.</summary>
    public float recoilDistance = 0.08f;
    /// <summary>How far the muzzle tips up, in degrees.</summary>
    public float recoilAngle = 12f;
    public float recoilSeconds = 0.18f;

    private readonly Dictionary<int, int> triggerCounts = new();
    private Vector3 restPosition;
    private Quaternion restRotation;
    private float recoilLeft;

    /// <summary>The stable id of a trigger name, the same for every engine in the process.</summary>
    public static int StringToHash(string name) =>
        TriggerIds.GetOrAdd(name, static _ => Interlocked.Increment(ref nextTriggerId));

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        triggerCounts[id] = TimesTriggered(id) + 1;
        if (id != ShootId) return;
        if (recoilLeft <= 0f) CaptureRestPose();
        recoilLeft = recoilSeconds;
    }

    public int TimesTriggered(string name) => TimesTriggered(StringToHash(name));

    public int TimesTriggered(int id) => triggerCounts.TryGetValue(id, out var count) ? count : 0;

    /// <summary>True while the recoil plays.</summary>
    public bool IsRecoiling => recoilLeft > 0f;

    protected override void Update()
    {
        if (recoilLeft <= 0f) return;
        recoilLeft = Math.Max(0f, recoilLeft - Engine.Time.deltaTime);
        // Sharp kick, slower return: the offset follows the square of the time left.
        var strength = recoilSeconds <= 0f ? 0f : recoilLeft / recoilSeconds;
        strength *= strength;
        transform.localPosition = restPosition - new Vector3(0f, 0f, recoilDistance * strength);
        transform.localRotation = Quaternion.Concatenate(EulerAngles.ToRotation(-recoilAngle * strength, 0f, 0f), restRotation);
    }

    protected override void OnDisable()
    {
        if (recoilLeft <= 0f) return;
        recoilLeft = 0f;
        transform.localPosition = restPosition;
        transform.localRotation = restRotation;
    }

    private void CaptureRestPose()
    {
        restPosition = transform.localPosition;
        restRotation = transform.localRotation;
    }
}
