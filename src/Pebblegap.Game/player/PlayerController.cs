using Entity;
using Managers;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;
using Tools;

/// <summary>The player's runner: speeds up, plays its sounds, trades a life for a blinking second, dies, throws bottles.</summary>
public sealed class PlayerController : Character
{
    public static readonly int ThrowBottleAnimation = AnimatorParameters.Id(AnimatorNames.ThrowBottle);

    public BooleanVariable HasBottle = null!;

    /// <summary>True during the blinking second after a hit; dying is off then.</summary>
    public bool IsImmortal { get; private set; }

    public const float ImmortalityTime = 1.0f;

    private readonly List<SpriteRenderer> _sprites = new();
    private SpawnManager _spawnManager = null!;

    protected override void OnCreated()
    {
        base.OnCreated();
        Speed.Value = StartingSpeed.Value;
        _sprites.Clear();
        CachedObject.GetComponentsInChildren(_sprites);
        _spawnManager = SpawnManager.Instance;
        var input = InputManager.Instance;
        // Never removed: the events skip the listeners of destroyed players.
        input.NoInput.AddListener(OnNoInput);
        input.Slide.AddListener(OnSlidePressed);
        input.SlideStart.AddListener(OnSlideStarted);
        input.Jump.AddListener(OnJumpPressed);
    }

    protected override void CalculateSpeed(float deltaTime)
    {
        Speed.Value = MathF.Min(Speed.Value + SpeedIncrement.Value * deltaTime, MAXSpeed.Value);
    }

    protected override void Jump(float power)
    {
        base.Jump(power);
        SoundManager.PlayEffect(JumpCount == 1 ? SoundType.PlayerJump : SoundType.PlayerDoubleJump);
    }

    public override void OnSlideStarted()
    {
        base.OnSlideStarted();
        SoundManager.PlayEffect(SoundType.PlayerSlide);
    }

    public override void Die()
    {
        if (IsImmortal) return;
        base.Die();
        HasBottle.Value = false;
        SoundManager.PlayEffect(SoundType.PlayerDie);
        VibrationManager.VibrateLong();
    }

    /// <summary>A hit that costs the extra life.</summary>
    public void OnCollision()
    {
        SoundManager.PlayEffect(SoundType.PlayerCollision);
        VibrationManager.VibrateLong();
        IsImmortal = true;
        StartRoutine(Blink());
    }

    /// <summary>How see-through the runner stays through its immortal second when flashing is reduced.</summary>
    public const float SteadyImmortalAlpha = 0.5f;

    private IEnumerator<Wait> Blink()
    {
        if (GameOptions.Of(Runtime).ReducedFlashing)
        {
            // One steady, half-transparent second instead of ten blinks.
            FadeTo(SteadyImmortalAlpha);
            yield return Wait.ForSeconds(ImmortalityTime);
            RestoreAlpha();
            IsImmortal = false;
            yield break;
        }
        float timer = 0;
        const float tick = 0.1f;
        while (true)
        {
            for (int i = 0; i < _sprites.Count; i++) _sprites[i].Visible = !_sprites[i].Visible;
            timer += tick;
            yield return Wait.ForSeconds(tick);
            if (timer >= ImmortalityTime) break;
        }
        for (int i = 0; i < _sprites.Count; i++) _sprites[i].Visible = true;
        IsImmortal = false;
    }

    private float[] _alphas = Array.Empty<float>();

    private void RestoreAlpha()
    {
        for (int i = 0; i < _sprites.Count && i < _alphas.Length; i++) _sprites[i].Color = _sprites[i].Color.WithAlpha(_alphas[i]);
    }

    /// <summary>Scales every sprite's own alpha by the factor, keeping what each had for <see cref="RestoreAlpha"/>.</summary>
    private void FadeTo(float factor)
    {
        if (_alphas.Length != _sprites.Count) _alphas = new float[_sprites.Count];
        for (int i = 0; i < _sprites.Count; i++)
        {
            _alphas[i] = _sprites[i].Color.A;
            _sprites[i].Color = _sprites[i].Color.WithAlpha(_alphas[i] * factor);
        }
    }

    public void ThrowBottle()
    {
        HasBottle.Value = false;
        _animator.SetBool(ThrowBottleAnimation, true);
    }

    /// <summary>Called by the throw clip at the moment the bottle leaves the hand.</summary>
    public void ProcessThrow()
    {
        _animator.SetBool(ThrowBottleAnimation, false);
        var bottle = _spawnManager.Bottle.SpawnNearPlayer()?.GetComponent<Bottle>();
        if (bottle != null)
        {
            bottle.Throw();
            StatsManager.Instance.NoteBottleThrown();
        }
        else Log.Warning("ProcessThrow: the bottle spawner gave no bottle");
    }

    /// <summary>Called at the end of the death clip.</summary>
    public void OnDieAnimationEnd() => GameManager.GameOver();
}
