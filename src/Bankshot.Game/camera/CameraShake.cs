using System.Collections;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Holds the round-end shake: its node jitters in its own x and y for a moment, then settles back.</summary>
public class CameraShake : Behaviour
{
    /// <summary>A timed sequence advancing once per frame: random offsets of up to <paramref name="magnitude"/> for <paramref name="duration"/> seconds.</summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        var orignal = Node.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float a = Random.Range(-1f, 1f) * magnitude;
            float b = Random.Range(-1f, 1f) * magnitude;
            Node.LocalPosition = orignal + new Vector3(a, b, 0f);
            elapsed += Time.FrameDeltaTime;
            yield return null;
        }
        Node.LocalPosition = orignal;
    }
}
