using System.Numerics;
using Realm.Engine.Rendering.PostProcessing;
using Realm.Engine.Scene;

/// <summary>Photo mode's fixed pose and tone on the rig.</summary>
public sealed partial class CameraCtrl
{
    public CameraRock? camRock;

    /// <summary>"SET_CAMERE_PORO": position x, y, z, pitch, yaw of the fixed photo pose.</summary>
    private void OnSet_Cameraporo(object?[]? a)
    {
        if (rpgCam is null || a is not { Length: >= 5 }) return;
        rpgCam.SetFixedPose(new Vector3(Num(a[0]), Num(a[1]), Num(a[2])), Num(a[3]), Num(a[4]));
    }

    /// <summary>"SET_PHOTOGRAP_COLOR": a camera object and a tone id; the tone's curve rows grade it, none leave it off.</summary>
    private void OnSetPhotoColor(object?[]? a)
    {
        if (rpgCam is null || a is not { Length: >= 2 }) return;
        SetCameraColor_colorCtrl(a[0] as SceneObject, (int)Num(a[1]));
    }

    public void SetCameraColor_colorCtrl(SceneObject? cam, int toneId)
    {
        if (cam is null || cam.IsDestroyed) return;
        var grading = cam.GetComponent<ColorCorrectionCurves>() ?? cam.AddComponent<ColorCorrectionCurves>();
        grading.Enabled = false;
        if (Tables?.getAll<Config2.photographTiaose>(toneId) is not { Count: > 0 } rows) return;
        var g = ColorGrading.From(rows.Select(r => (r.colorType, r.time, r.value, r.param1, r.param2)));
        grading.RedChannel = g.Red;
        grading.GreenChannel = g.Green;
        grading.BlueChannel = g.Blue;
        grading.Saturation = g.Saturation;
        grading.Enabled = true;
        grading.UpdateParameters();
    }
}
