using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// The turret's name: shown exactly while its model is (and not on the upgrade pad), always at the
/// same place beside the turret whichever way the turret turns to aim, and kept inside the view at its top
/// and bottom edges (the renderer keeps it inside sideways).
/// </summary>
public sealed class LabelFollowsModel : Component
{
    public projectileActor? turret;
    /// <summary>
    /// Where the name stands from the turret as it stands at rest: low over the ground between the
    /// turret's pad and the row behind it, so the slanted view of a run shows it clear of the pad.
    /// </summary>
    public Vector3 offset = new(0, -0.94f, -1.3f);
    /// <summary>Screen pixels kept free between the name and the top or bottom edge.</summary>
    public const float EdgeMargin = 6f;
    /// <summary>A dark copy of the name drawn just under it, down and right, so it reads over a bright barrel or floor.</summary>
    public TextMesh? shadow;
    /// <summary>How far the shadow lies from the name, as a share of its height.</summary>
    public const float ShadowOffset = 0.07f;

    protected override void OnLateFrame()
    {
        var text = GetComponent<TextMesh>();
        var skin = turret?.skin;
        if (text is null || skin is null || !skin.Exists || skin.transform.childCount == 0) return;
        // on the upgrade pad the panel names the turret; the pad's own label stays readable
        bool show = skin.transform.GetChild(0).gameObject.activeSelf && turret!.current_slot_num != gamemanager.UpgradeSlot;
        // the shadow first: a text shown again joins the end of the scene's drawing order, and of two texts
        // alike the later one is drawn over the earlier
        if (shadow is not null) shadow.enabled = show;
        text.enabled = show;
        if (!show) return;

        var owner = turret!.transform;
        var at = owner.position + Vector3.Transform(owner.lossyScale * offset, turret.RestRotation);
        transform.position = KeptInsideVertically(at, text);
        if (shadow is null) return;
        if (!ReferenceEquals(shadow.text, text.text)) shadow.text = text.text;
        var camera = (turret.maincamera ?? Camera.main)?.transform;
        if (camera is null) return;
        float step = text.fontSize * MathF.Abs(transform.lossyScale.Y) * ShadowOffset;
        shadow.transform.position = transform.position + (camera.right - camera.up) * step;
    }

    /// <summary>The name's place moved up or down the view just enough for all its lines to show.</summary>
    Vector3 KeptInsideVertically(Vector3 at, TextMesh text)
    {
        var camera = turret?.maincamera ?? Camera.main;
        if (camera is null) return at;
        var centre = camera.WorldToScreenPoint(at);
        if (centre.Z <= camera.nearClipPlane) return at;
        int lines = 1;
        foreach (char c in text.text) if (c == '\n') lines++;
        float halfWorld = text.fontSize * MathF.Abs(transform.lossyScale.Y) * lines * 0.5f;
        var up = camera.transform.up;
        float halfPixels = camera.WorldToScreenPoint(at + up * halfWorld).Y - centre.Y;
        if (halfPixels <= 1e-3f) return at;
        float low = EdgeMargin + halfPixels, high = camera.pixelHeight - EdgeMargin - halfPixels;
        float shift = centre.Y < low ? low - centre.Y : centre.Y > high ? high - centre.Y : 0f;
        return shift == 0f ? at : at + up * (shift / halfPixels * halfWorld);
    }
}
