using System.Globalization;
using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// Plays the game scene as a person would with the HUD: once the local avatar is wired, walks toward the nearest
/// living civilian with the floating stick (camera-relative, as the avatar reads it), swings with the attack
/// button when within reach, and wanders in seeded random headings while no civilian is in sight or the way is
/// blocked. Logs "BotPlaying:" with the avatar and the kill count it starts from, "BotKill:" and the count whenever
/// the player's kill count goes up, and "BotTarget:" when it picks another civilian.
/// </summary>
public sealed class GameSkill : IBotSkill
{
    /// <summary>The finger that holds the stick.</summary>
    public const int StickFinger = 1;
    /// <summary>The finger that presses the attack button.</summary>
    public const int AttackFinger = 2;
    /// <summary>Within this distance (ground plane) of a civilian the bot swings.</summary>
    public const float AttackReach = 1.8f;
    /// <summary>Civilians farther than this are not chased.</summary>
    public const float SightRange = 80f;
    /// <summary>Seconds between two looks for the nearest civilian.</summary>
    public const double RetargetSeconds = 0.25;
    /// <summary>Seconds between two swings.</summary>
    public const double AttackSeconds = 0.6;
    /// <summary>Frames the attack finger stays down: a press and release in one frame can be lost.</summary>
    public const int AttackHoldFrames = 2;
    /// <summary>Chasing that closes less than this many units in <see cref="StuckSeconds"/> counts as blocked.</summary>
    public const float StuckProgress = 0.5f;
    public const double StuckSeconds = 2.0;
    /// <summary>Seconds of a wander heading (drawn between this and twice this).</summary>
    public const double WanderSeconds = 1.5;

    private readonly CivilianFinder _finder = new();
    private readonly PopupAnswer _lostAnswer = new(TitleSkill.PopupOkButton, TitleSkill.ActionSeconds);
    private readonly int _seed;
    private Random _random;
    private BotHudFingers? _fingers;
    private Npc? _target;
    private double _nextRetargetAt;
    private double _nextAttackAt;
    private double _wanderUntil;
    private Vector3 _wanderDirection;
    private double _progressCheckAt;
    private float _progressDistance;
    private int _lastKillCount = -1;
    private bool _playingLogged;

    public GameSkill(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    public string SceneName => GameScene.Name;

    /// <summary>Swings asked for since the scene became current.</summary>
    public int Swings { get; private set; }

    /// <summary>The player's kill count last seen; -1 before the avatar was in play.</summary>
    public int KillCount => _lastKillCount;

    /// <summary>The civilian chased now, if any.</summary>
    public Npc? Target => _target;

    public void Enter(BotContext bot)
    {
        // Every game starts from the same seed, so a run is repeatable from the scene's start.
        _random = new Random(_seed);
        _fingers = new BotHudFingers(bot.Touches, StickFinger, AttackFinger);
        _lostAnswer.Reset();
        _target = null;
        _nextRetargetAt = _nextAttackAt = _wanderUntil = _progressCheckAt = 0;
        _lastKillCount = -1;
        _playingLogged = false;
        Swings = 0;
    }

    public void Tick(BotContext bot)
    {
        var fingers = _fingers!;
        fingers.Tick();
        // The server went away: the popup's one button leads back to the title, where a new game starts.
        if (_lostAnswer.Tick(bot))
        {
            fingers.ReleaseStick();
            return;
        }
        var game = Game.instance;
        var player = NetworkController.instance?.GetLocalPlayer();
        if (game is null || player is null || !player.isGame || player.life == 0 || player.playerCamera is not { } camera)
        {
            fingers.ReleaseStick();
            return;
        }
        if (!_playingLogged)
        {
            _playingLogged = true;
            Log.Info("BotPlaying:" + player.NetId + " kills:" + (Mbaas.userData?.killCount ?? 0).ToString(CultureInfo.InvariantCulture));
        }
        WatchKills();

        double now = bot.SecondsInScene;
        var here = player.Object.Position;
        if (now >= _nextRetargetAt)
        {
            _nextRetargetAt = now + RetargetSeconds;
            Retarget(bot.World, here, now);
        }

        Vector3 heading;
        if (now < _wanderUntil || _target is null)
        {
            if (now >= _wanderUntil) StartWander(now);
            heading = _wanderDirection;
        }
        else
        {
            heading = _target.Object.Position - here;
            heading.Y = 0f;
            float distance = heading.Length();
            if (distance <= AttackReach && now >= _nextAttackAt && fingers.TryPressAttack(game))
            {
                _nextAttackAt = now + AttackSeconds;
                Swings++;
            }
            if (IsBlocked(now, distance)) StartWander(now);
        }
        fingers.Steer(game, BotStick.Toward(heading, camera.Rotation, Player.HandleRadius));
    }

    private void Retarget(World world, Vector3 here, double now)
    {
        var nearest = _finder.Nearest(world, here, SightRange);
        if (ReferenceEquals(nearest, _target)) return;
        _target = nearest;
        _progressCheckAt = now + StuckSeconds;
        _progressDistance = float.MaxValue;
        if (nearest is not null) Log.Info("BotTarget:" + nearest.NetId);
    }

    /// <summary>True when the chase has closed too little of the distance since the last check.</summary>
    private bool IsBlocked(double now, float distance)
    {
        if (distance <= AttackReach) { _progressDistance = distance; _progressCheckAt = now + StuckSeconds; return false; }
        if (now < _progressCheckAt) return false;
        bool blocked = _progressDistance - distance < StuckProgress;
        _progressDistance = distance;
        _progressCheckAt = now + StuckSeconds;
        return blocked;
    }

    private void StartWander(double now)
    {
        double angle = _random.NextDouble() * Math.PI * 2.0;
        _wanderDirection = new Vector3((float)Math.Cos(angle), 0f, (float)Math.Sin(angle));
        _wanderUntil = now + WanderSeconds * (1.0 + _random.NextDouble());
        _progressCheckAt = _wanderUntil + StuckSeconds;
        _progressDistance = float.MaxValue;
    }

    private void WatchKills()
    {
        int count = Mbaas.userData?.killCount ?? 0;
        if (_lastKillCount >= 0 && count > _lastKillCount)
            Log.Info("BotKill:" + count.ToString(CultureInfo.InvariantCulture));
        _lastKillCount = count;
    }
}
