using System.Collections;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Holds the round-end shake: its node jitters in its own x and y for a moment, then settles back.</summary>
public partial class CameraShake : Behaviour
{
    /// <summary>A timed sequence advancing once per frame: random offsets of up to <paramref name="magnitude"/> for <paramref name="duration"/> seconds.</summary>
    public IEnumerator Shake(float duration, float magnitude) => new Shaking(this, duration, magnitude);

    private sealed class Shaking : SequenceSteps
    {
        private readonly CameraShake _shake;
        private readonly float _duration, _magnitude;
        private Vector3 _orignal;
        private float _elapsed;

        public Shaking(CameraShake shake, float duration, float magnitude)
        {
            _shake = shake;
            _duration = duration;
            _magnitude = magnitude;
        }

        public override bool MoveNext()
        {
            var node = _shake.Node;
            switch (At)
            {
                case 0:
                    _orignal = node.LocalPosition;
                    _elapsed = 0f;
                    goto case 1;
                case 1:
                    if (_elapsed < _duration)
                    {
                        float a = _shake.Random.Range(-1f, 1f) * _magnitude;
                        float b = _shake.Random.Range(-1f, 1f) * _magnitude;
                        node.LocalPosition = _orignal + new Vector3(a, b, 0f);
                        _elapsed += _shake.Time.FrameDeltaTime;
                        return WaitOn(null, 1);
                    }
                    End();
                    node.LocalPosition = _orignal;
                    return false;
                default:
                    return false;
            }
        }
    }
}
