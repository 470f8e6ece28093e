using System.Numerics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Replays;
using Tools;

namespace Pebblegap.Replays
{
    /// <summary>
    /// The best run's runner, translucent, where that run was at the same run time: drawn just behind the player, with
    /// no body, shadow or sound. Hidden without a best run, before its first sample and after its last.
    /// </summary>
    public sealed class GhostRunner : BaseBehaviour
    {
        public const float Opacity = 0.35f;

        private SpriteRenderer? _renderer;
        private SpriteLibrary? _sprites;
        private int _cursor;
        private string? _spriteName;

        /// <summary>The track it follows, or null for none.</summary>
        public GhostTrack? Track { get; set; }

        public bool Showing => _renderer is { Visible: true, Sprite: not null };

        protected override void OnCreated()
        {
            _renderer = GetComponent<SpriteRenderer>() ?? CachedObject.AddComponent<SpriteRenderer>();
            _renderer.Color = Color.White with { A = Opacity };
            _renderer.Visible = false;
            _sprites = Runtime.Sprites;
        }

        public void Restart() => _cursor = 0;

        public void Hide()
        {
            if (_renderer != null) _renderer.Visible = false;
        }

        /// <summary>Puts the ghost where the track was at this run time.</summary>
        public void Follow(float runTime)
        {
            if (_renderer == null) return;
            var track = Track;
            if (track == null || !track.At(runTime, ref _cursor, out float x, out float y, out string? sprite))
            {
                _renderer.Visible = false;
                return;
            }
            if (!ReferenceEquals(sprite, _spriteName))
            {
                _spriteName = sprite;
                _renderer.Sprite = sprite != null && _sprites != null && _sprites.TryGet(sprite, out var s) ? s : null;
            }
            var p = CachedTransform.Position;
            CachedTransform.Position = new Vector3(x, y, p.Z);
            _renderer.Visible = _renderer.Sprite != null;
        }
    }
}
