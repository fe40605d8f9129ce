using System.Globalization;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The controller of the game scene: starts the scene in its role (a client shows the city and waits for its
/// network client; the dedicated server hides the city) and owns the HUD that the local avatar wires itself
/// to: the screen-wide touch area, the stick, the attack button, the life gauge, the kill counter and the
/// spawn points. The HUD's texts and gauge change only through <see cref="SetLife"/> and
/// <see cref="SetKillCount"/>.
/// </summary>
public sealed partial class Game : Component
{
    /// <summary>Covers the screen; the local avatar takes its pointer-down and pointer-up slots.</summary>
    public PointerEventTrigger? pointerEventTriggerScreen;
    /// <summary>The stick base, in the touch area's local space; its first child is the knob.</summary>
    public UIRect? transAxis;
    public UIButton? buttonAttack;
    public UIText? textGaugeLife;
    /// <summary>Drawn filled to life ÷ maximum life.</summary>
    public UIImage? imageGaugeLife;
    public UIText? textKillCount;
    /// <summary>Its children are the player spawn points.</summary>
    public SceneObject? transSpawns;
    /// <summary>The HUD's canvas: hidden on a connected client until its own avatar is set up.</summary>
    public UICanvas? hudCanvas;
    /// <summary>The red flash of a hit the local avatar takes.</summary>
    public HitFlash? hitFlash;
    /// <summary>The banner over the view when the player's game ends.</summary>
    public DeathBanner? deathBanner;
    /// <summary>What is drawn of the city: shown on clients, hidden on the server.</summary>
    private SceneObject? _stage;
    [NotCopied] private StageInstance? _stageInstance;

    /// <summary>The life last shown.</summary>
    public float life;
    /// <summary>The life that fills the gauge.</summary>
    public float maxLife;

    [NotCopied] private RoutineHandle? _startRoutine;

    /// <summary>The scene's controller, from its creation until the scene goes away; null otherwise.</summary>
    public static Game? instance => CurrentInstance<Game>();

    /// <summary>The drawn part of the city, which the role shows or hides.</summary>
    public SceneObject? stageObject => _stage;

    /// <summary>The city as built, with its routes and escape points, for the parts that walk it.</summary>
    public StageInstance? stage => _stageInstance;

    /// <summary>The local player the client start routine found; null before, on the server, or without one yet.</summary>
    public Player? localPlayer { get; private set; }

    /// <summary>True once the client start routine has seen an active client and looked up the local player.</summary>
    public bool isClientStarted { get; private set; }

    protected override void OnCreated() => World.Services.Set(this);

    /// <summary>Takes the HUD parts the game drives: the stick, the attack button, the gauge and its text, the kill
    /// count, the canvas, the hit flash and the death banner (the touch area is the scene's to hand over).</summary>
    public void UseHud(HudParts hud)
    {
        transAxis = hud.Axis;
        buttonAttack = hud.ButtonAttack;
        textGaugeLife = hud.TextGaugeLife;
        imageGaugeLife = hud.ImageGaugeLife;
        textKillCount = hud.TextKillCount;
        hudCanvas = hud.Canvas;
        hitFlash = hud.HitFlash;
        deathBanner = hud.DeathBanner;
    }

    /// <summary>Connects the controller to the city the scene built (the scene does this when it is built).</summary>
    public void SetStage(SceneObject? stageObject, StageInstance? built)
    {
        _stage = stageObject;
        _stageInstance = built;
    }

    protected override void OnDestroyed()
    {
        World.Services.Remove(this);
    }

    /// <summary>Sets the maximum life, then shows <paramref name="value"/> of it.</summary>
    public void SetupLife(int value)
    {
        maxLife = value;
        SetLife(value);
    }

    /// <summary>Shows the life as "life/maximum" and fills the gauge to life ÷ maximum.</summary>
    public void SetLife(int value)
    {
        life = value;
        if (textGaugeLife is not null)
            textGaugeLife.Text = value.ToString(CultureInfo.InvariantCulture) + "/" + maxLife.ToString(CultureInfo.InvariantCulture);
        if (imageGaugeLife is not null)
        {
            // Without a maximum (no SetupLife yet) the gauge stays empty rather than showing a division by zero.
            float fraction = maxLife > 0f ? value / maxLife : 0f;
            imageGaugeLife.FillAmount = fraction;
            imageGaugeLife.Color = HudStyle.LifeColor(imageGaugeLife.FillAmount);
        }
    }

    /// <summary>Whether the HUD is on screen.</summary>
    public bool isHudShown => hudCanvas is not null && hudCanvas.Object.ActiveSelf;

    /// <summary>The local avatar is set up and has filled in the HUD: it comes on screen.</summary>
    public void ShowHud()
    {
        _hudReady = true;
        hudCanvas?.Object.SetActive(true);
    }

    /// <summary>
    /// A client that joins keeps the HUD off until its avatar has set it: no stand-in gauge or count shows
    /// before the real ones. (The scene opened on its own, with no client, shows it at once.)
    /// </summary>
    private void HideHudUntilReady()
    {
        if (!_hudReady) hudCanvas?.Object.SetActive(false);
    }

    [NotCopied] private bool _hudReady;

    /// <summary>The local avatar took a hit: the view flashes red.</summary>
    public void FlashHit() => hitFlash?.Flash();

    /// <summary>
    /// The player's game ends: the banner with this life's kills and all of them, until the game goes. A menu left
    /// open over the game closes, so the player sees the end, and no menu is left open over the title it leads to.
    /// </summary>
    public void ShowDeathBanner(int killsThisLife, int killsInAll, float secondsUntilGone)
    {
        if (HasWorld) World.FindComponent<GameMenu>()?.Close();
        deathBanner?.Show(killsThisLife, killsInAll, secondsUntilGone);
    }

    /// <summary>Shows the count followed by "KILL" (3KILL).</summary>
    public void SetKillCount(int count)
    {
        if (textKillCount is not null) textKillCount.Text = count.ToString(CultureInfo.InvariantCulture) + "KILL";
    }
}
