using System.Numerics;
using Game.Accessibility;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Scenes.Props;

/// <summary>
/// The captions of a scene's sounds: a canvas of their own over the others (panels come and go, the
/// captions stay), one line per recent cue above the shots counter, where subtitles are looked for.
/// </summary>
public static class SoundCueProp
{
    public const int SortingOrder = 40;

    public static SoundCueCaption Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Sound cues", SortingOrder);
        var label = UiKit.Label(canvas, "Captions", "", UiKit.BottomCentre, new Vector2(0f, 118f), new Vector2(760f, 108f),
            fontSize: 28f, alignment: TextAlignment.LowerCenter);
        label.color = new Color(1f, 0.96f, 0.75f, 1f);
        var caption = canvas.AddComponent<SoundCueCaption>();
        caption.label = label;
        return caption;
    }
}
