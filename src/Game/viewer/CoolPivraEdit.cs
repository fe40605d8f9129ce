using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The character viewer: places one instance of <see cref="chara"/>, steps its motions forward and back through
/// a cycle of three with the "Next" and "Back" buttons, plays the lip-sync on the second animation layer, and
/// shows the motion's name and the camera help. A button press holds its animation parameter true until the
/// state machine has left the state it was in, then releases it, so a press is never lost to a fade and two
/// presses during one fade count once.
/// </summary>
public sealed class CoolPivraEdit : ImmediateGuiComponent
{
    public const string MainCameraName = "Main Camera";
    public const string ControllerResource = "AnimatorController/ToonPivra_Cool";
    public const string MotionListName = "/ToonPivraCool_MotionList";
    /// <summary>The motion cycle has three motions, whatever the length of the motion list.</summary>
    public const int MotionCount = 3;
    /// <summary>The motion list keeps at most this many pieces; the last holds the rest of the text.</summary>
    public const int MotionListPieces = 4;
    public const int BaseLayer = 0;
    public const int LipsyncLayer = 1;

    public static readonly int ANIMPARAM_NEXT = NameHash.Of("Next");
    public static readonly int ANIMPARAM_BACK = NameHash.Of("Back");
    public static readonly int ANIMPARAM_LIPSYNC = NameHash.Of("Lipsync");

    public EditCamera? viewCam;
    public SceneObject? obj;
    public SceneObject? chara;
    public string viewerTextPath = "Texts";
    public string[] motionList = [];
    public AnimationMachine? animator;
    public AnimationStateInfo currentAsi;
    public AnimationStateInfo prevAsi;
    public AnimationStateInfo currentAsi_F;
    public AnimationStateInfo prevAsi_F;
    public int currentMotion;
    public string? txt;

    /// <summary>The name shown for the current motion; empty when the list has no entry for it.</summary>
    public string CurrentMotionName => (uint)currentMotion < (uint)motionList.Length ? motionList[currentMotion] : "";

    protected override void OnStarted()
    {
        viewCam = World.FindObject(MainCameraName)?.GetComponent<EditCamera>();
        txt = ViewerResources.LoadText(World.Resources, viewerTextPath + MotionListName);
        motionList = txt is null ? [] : SplitMotionList(txt);
        ModelAppear(chara);
        if (animator is null) return;
        currentAsi = prevAsi = animator.GetCurrentStateInfo(BaseLayer);
        currentAsi_F = prevAsi_F = animator.GetCurrentStateInfo(LipsyncLayer);
    }

    /// <summary>The motion names: the text split at line feeds into at most four pieces.</summary>
    public static string[] SplitMotionList(string text) => text.Split('\n', MotionListPieces);

    /// <summary>Places the model again from <see cref="chara"/>.</summary>
    public void SetInitModel() => ModelAppear(chara);

    /// <summary>Replaces the current model instance with a new one of <paramref name="template"/>, playing the viewer's controller.</summary>
    public void ModelAppear(SceneObject? template)
    {
        if (obj is not null) World.Destroy(obj);
        obj = null;
        animator = null;
        if (template is null)
        {
            Log.Error("CoolPivraEdit: no character model to place");
            return;
        }
        obj = World.Instantiate(template);
        animator = obj.GetComponent<AnimationMachine>();
        if (animator is not null) animator.Controller = ViewerResources.LoadController(ControllerResource);
    }

    /// <summary>Steps the motion index by <paramref name="step"/>, wrapping within the three motions.</summary>
    public void NextMotion(int step)
    {
        currentMotion += step;
        if (currentMotion > MotionCount - 1) currentMotion = 0;
        if (currentMotion < 0) currentMotion = MotionCount - 1;
    }

    protected override void OnFrame()
    {
        var a = animator;
        if (a is null || !IsAlive(a)) return;
        if (a.GetBool(ANIMPARAM_NEXT)) ReleaseWhenMoved(a, ANIMPARAM_NEXT, +1);
        if (a.GetBool(ANIMPARAM_BACK)) ReleaseWhenMoved(a, ANIMPARAM_BACK, -1);
        a.SetLayerWeight(LipsyncLayer, 1f);
        if (a.GetBool(ANIMPARAM_LIPSYNC))
        {
            currentAsi_F = a.GetCurrentStateInfo(LipsyncLayer);
            if (currentAsi_F.FullPathHash != prevAsi_F.FullPathHash)
            {
                a.SetBool(ANIMPARAM_LIPSYNC, false);
                prevAsi_F = currentAsi_F;
            }
        }
    }

    private void ReleaseWhenMoved(AnimationMachine a, int parameter, int step)
    {
        currentAsi = a.GetCurrentStateInfo(BaseLayer);
        if (currentAsi.FullPathHash == prevAsi.FullPathHash) return;
        a.SetBool(parameter, false);
        prevAsi = currentAsi;
        NextMotion(step);
    }

    protected override void OnGui(ImmediateGui gui, IOverlayPainter painter)
    {
        int width = painter.ScreenWidth, height = painter.ScreenHeight;
        gui.BoxStyle.Alignment = TextAlign.Left;
        gui.Box(ViewerLayout.MotionName, CurrentMotionName);
        if (gui.Button(ViewerLayout.BackButton, "Back")) Press(ANIMPARAM_BACK);
        if (gui.Button(ViewerLayout.NextButton, "Next")) Press(ANIMPARAM_NEXT);
        if (gui.Button(ViewerLayout.LipSyncButton(width), "Lip Sync")) Press(ANIMPARAM_LIPSYNC);

        gui.BoxStyle.Alignment = TextAlign.Top;
        gui.Box(ViewerLayout.CameraPanel(width, height), "Camera Control");
        gui.Label(ViewerLayout.HelpLine(width, height, 0), "Mouse LeftDrag : Camrera Rotate");
        gui.Label(ViewerLayout.HelpLine(width, height, 1), "Wheel Scroll : Camrera Zoom");
        gui.Label(ViewerLayout.HelpLine(width, height, 2), "Mouse WheelDrag : Camrera Move");
    }

    private void Press(int parameter)
    {
        if (animator is { } a && IsAlive(a)) a.SetBool(parameter, true);
    }
}
