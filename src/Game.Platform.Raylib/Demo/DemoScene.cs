/*
 * Builds a hand-made scene that exercises meshes, lights, colliders, tweens, sound and widgets
 * without any game rules. Build is the entry point: it makes the camera with its audio source,
 * then the arena, lights, targets and bullet, and last passes the sounds and the audio source to
 * BuildHud. BuildHud lays out the widgets and hands them to DemoHud, whose listeners play sounds
 * and rewrite labels. DemoFlight and DemoSpin move the bullet and the white target through the
 * engine's life-cycle calls.
 */
using System.Numerics;
using Game.Platform.Audio;
using Game.Platform.Audio.Synthesis;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Platform.Raylib.Demo;

/// <summary>
/// A small scene that shows what the window can draw before the game's own scenes exist: an
/// arena with coloured sections and lights, a red target to the right and a green one to the
/// left, a glowing button target with a caption, a bullet flying a looped path with its trail,
/// the hand with the gun, and a HUD with rich text and every kind of widget.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// These constants are the very names Build gives the objects, so code that looks them up by
    /// name stays in step with the scene.
    /// </summary>
    public const string RedTargetName = "Red Target";
    public const string GreenTargetName = "Green Target";
    public const string TitleLabelName = "Title";

    /// <summary>The title label's box on the canvas (reference units, origin bottom-left), for tests that look for its text.</summary>
    public static readonly UiRect TitleCanvasRect = new(24f, 720f - 24f - 120f, 720f, 120f);

    public static void Build(Scene scene)
    {
        // The sounds are kept among the engine's services, so they are synthesized only when no
        // set is there yet and a second Build reuses the first one's.
        var sounds = scene.Engine.Services.GetOrAdd(static () => SynthesizedSounds.Create());

        var camera = scene.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        camera.transform.position = new Vector3(0f, 1.7f, -7f);
        camera.transform.eulerAngles = new Vector3(4f, 0f, 0f);
        var view = camera.AddComponent<Camera>();
        view.fieldOfView = 60f;
        view.backgroundColor = new Color(0.03f, 0.035f, 0.07f);
        // The HUD's sounds play through this source on the camera, which is why it is kept and
        // passed to BuildHud.
        var audio = camera.AddComponent<AudioSource>();

        // As a child of the camera the hand keeps its place in the view wherever the camera turns;
        // the gun below inherits the hand's pose and its 0.55 scale.
        var hand = camera.CreateChild("Right Hand", new Vector3(0.3f, -0.25f, 0.6f));
        hand.transform.localEulerAngles = new Vector3(0f, -4f, 0f);
        hand.transform.localScale = new Vector3(0.55f, 0.55f, 0.55f);
        hand.AddComponent<MeshRenderer>().Set(Mesh.Hand(left: false));
        var gun = hand.CreateChild("Gun");
        var gunRenderer = gun.AddComponent<MeshRenderer>().Set(Mesh.Gun);
        // The index relies on the order of the gun mesh's material slots. The emission colour
        // shows only with the keyword enabled, so the two calls belong together.
        gunRenderer.materials[2].EnableKeyword(Material.EmissionKeyword);
        gunRenderer.materials[2].SetColor(Material.EmissionColorName, new Color(0.2f, 0.8f, 1f));

        BuildArena(scene);
        BuildLights(scene);

        Target(scene, RedTargetName, new Vector3(2.7f, 1.8f, 2f), Color.Red, 1.5f);
        Target(scene, GreenTargetName, new Vector3(-2.7f, 1.8f, 2f), Color.Green, 1.5f);
        // Target returns its object so that this one alone can be given a spin.
        Target(scene, "White Target", new Vector3(0f, 3.3f, 5f), Color.White, 1.2f).AddComponent<DemoSpin>();

        var button = scene.CreateObject("Button Target");
        button.tag = UiSystem.UiTag;
        button.transform.position = new Vector3(0f, 0.95f, 1.5f);
        button.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        var buttonRenderer = button.AddComponent<MeshRenderer>().Set(Mesh.ButtonTarget);
        var glow = new Color(0.1f, 0.9f, 1f);
        // Base colour and emission share one value, so the slot looks the same colour whether lit
        // or glowing. Slot 1 depends on the button mesh's material order.
        buttonRenderer.materials[1].color = glow;
        buttonRenderer.materials[1].EnableKeyword(Material.EmissionKeyword);
        buttonRenderer.materials[1].SetColor(Material.EmissionColorName, glow);
        button.AddComponent<SphereCollider>().radius = 0.5f;
        // The offset is in the button's scaled space: 0.68 × 1.1 is about 0.75, so the caption
        // sits near y = 0.2, just above the floor. The small negative z brings it towards the
        // camera, in front of the button.
        var caption = button.CreateChild("Caption", new Vector3(0f, -0.68f, -0.06f));
        var captionText = caption.AddComponent<WorldText>();
        captionText.text = "<color=#7FE9FF>PLAY</color>";
        captionText.fontSize = 28f;
        captionText.characterSize = 0.009f;

        var bullet = scene.CreateObject("Bullet");
        // This equals the first point of the flight path below, so the bullet does not jump when
        // the flight starts; change both together.
        bullet.transform.position = new Vector3(-3.5f, 2.6f, 3.5f);
        bullet.transform.localScale = new Vector3(0.16f, 0.16f, 0.16f);
        var bulletRenderer = bullet.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Color(1f, 0.75f, 0.3f));
        bulletRenderer.material.EnableKeyword(Material.EmissionKeyword);
        bulletRenderer.material.SetColor(Material.EmissionColorName, new Color(1f, 0.55f, 0.1f));
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.material.color = new Color(1f, 0.6f, 0.15f, 0.9f);
        // At the flight's speed of 4 units a second, 0.6 s of trail is about 2.4 units long.
        trail.time = 0.6f;
        trail.startWidth = 0.14f;
        // The last point repeats the first, which closes the loop. The path is set here because
        // DemoFlight reads it in Start.
        bullet.AddComponent<DemoFlight>().path =
        [
            new Vector3(-3.5f, 2.6f, 3.5f), new Vector3(-1f, 3.6f, 6f), new Vector3(1.5f, 2.2f, 4f),
            new Vector3(3.5f, 3.4f, 6.5f), new Vector3(0.5f, 4.2f, 7.5f), new Vector3(-3.5f, 2.6f, 3.5f),
        ];

        BuildHud(scene, sounds, audio);
    }

    /// <summary>
    /// Makes one round target that a ray can hit and that carries the "Target" tag. The size scales
    /// mesh and collider alike, so they stay matched.
    /// </summary>
    private static GameObject Target(Scene scene, string name, Vector3 position, Color color, float size)
    {
        var target = scene.CreateObject(name);
        target.tag = "Target";
        target.transform.position = position;
        target.transform.localScale = new Vector3(size, size, size);
        target.AddComponent<MeshRenderer>().Set(Mesh.Target, color);
        // The radius is measured before scaling: a target of size 1.5 gets a sphere of radius 0.75
        // in the world.
        target.AddComponent<SphereCollider>().radius = 0.5f;
        return target;
    }

    private static void BuildArena(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        // The centre lies half the 0.1 thickness below zero, so the floor's upper face is at y =
        // 0.
        floor.transform.position = new Vector3(0f, -0.05f, 0f);
        floor.transform.localScale = new Vector3(40f, 0.1f, 40f);
        floor.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.2f, 0.21f, 0.25f)).material.EnableKeyword(Material.GridKeyword);
        floor.AddComponent<BoxCollider>();

        var arena = scene.CreateObject("Arena");
        arena.transform.localScale = new Vector3(14f, 5f, 14f);
        // The array's length also decides how many sections the mesh is built with, so adding a
        // colour adds a section. Black entries separate the coloured ones.
        var sections = new[]
        {
            new Color(0.9f, 0.2f, 0.6f), Color.Black, new Color(0.2f, 0.6f, 1f), Color.Black,
            new Color(1f, 0.7f, 0.1f), Color.Black, new Color(0.3f, 1f, 0.6f), Color.Black,
        };
        var renderer = arena.AddComponent<MeshRenderer>().Set(Mesh.Arena(sections.Length));
        // Section colours start at slot 1, so slot 0 is left as the mesh set it; with eight
        // sections the loop fills slots 1 to 8.
        for (var i = 0; i < sections.Length; i++) renderer.materials[i + 1].color = sections[i];
    }

    private static void BuildLights(Scene scene)
    {
        var key = scene.CreateObject("Key Light");
        key.transform.position = new Vector3(0f, 6f, -4f);
        var keyLight = key.AddComponent<Light>();
        keyLight.color = new Color(1f, 0.95f, 0.88f);
        keyLight.intensity = 1.1f;
        keyLight.range = 30f;

        var spot = scene.CreateObject("Spotlight");
        spot.transform.position = new Vector3(-6f, 7f, 9f);
        // The direction is worked out from the current position, so the position must be set
        // first.
        spot.transform.LookAt(new Vector3(0f, 1.5f, 2f));
        var spotLight = spot.AddComponent<Light>();
        spotLight.type = LightType.Spot;
        spotLight.color = new Color(0.35f, 0.55f, 1f);
        spotLight.intensity = 1.6f;
        spotLight.range = 30f;
        spotLight.spotAngle = 40f;
        // The visible beam is only a faint cone mesh with an alpha of 0.12. As a child it follows
        // the spotlight's direction, but its size is set by hand and does not follow range or
        // spotAngle.
        var beam = spot.CreateChild("Beam");
        beam.transform.localScale = new Vector3(3.2f, 3.2f, 9f);
        beam.AddComponent<MeshRenderer>().Set(Mesh.Cone, new Color(0.35f, 0.55f, 1f, 0.12f));

        var rim = scene.CreateObject("Rim Light");
        rim.transform.position = new Vector3(5f, 2.5f, 6f);
        var rimLight = rim.AddComponent<Light>();
        rimLight.color = new Color(1f, 0.45f, 0.7f);
        rimLight.intensity = 0.8f;
        rimLight.range = 12f;
    }

    /// <summary>
    /// Lays out each widget under one canvas, then gives DemoHud the references it needs. Starting
    /// texts are written by hand here and must agree with the starting values.
    /// </summary>
    private static void BuildHud(Scene scene, SynthesizedSounds sounds, AudioSource audio)
    {
        var canvasObject = scene.CreateObject("HUD");
        canvasObject.AddComponent<Canvas>();

        var backdrop = canvasObject.CreateChild("Title Backdrop").AddComponent<UiPanel>();
        // The backdrop starts 12 units nearer the corner than the title and is 24 larger each way,
        // which leaves a margin of 12 on every side.
        Place(backdrop, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(TitleCanvasRect.width + 24f, TitleCanvasRect.height + 24f));
        backdrop.color = new Color(0.02f, 0.03f, 0.06f, 0.72f);
        backdrop.cornerRoundness = 0.15f;

        var title = canvasObject.CreateChild(TitleLabelName).AddComponent<TextLabel>();
        // Hung 24 below the top of a 720-high canvas with a height of 120, the label's lower edge
        // is at 576, the y of TitleCanvasRect. Move one and the other must follow.
        Place(title, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(TitleCanvasRect.width, TitleCanvasRect.height));
        title.alignment = TextAlignment.UpperLeft;
        title.fontSize = 26f;
        title.text = "<size=46><color=#FFD23F>TargetDuel</color></size>  window demo\n" +
                     "<color=red>red</color> target right, <color=green>green</color> target left, " +
                     "<color=white>click</color> the widgets below";

        var shots = canvasObject.CreateChild("Shots").AddComponent<TextLabel>();
        Place(shots, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(320f, 50f));
        shots.alignment = TextAlignment.UpperRight;
        shots.fontSize = 30f;
        shots.text = "Shots: 0";

        var fire = canvasObject.CreateChild("Fire").AddComponent<Button>();
        Place(fire, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(170f, 72f));
        var fireLabel = fire.gameObject.CreateChild("Label").AddComponent<TextLabel>();
        // The label takes its size from the button, so it needs no Place call.
        fireLabel.fillParent = true;
        fireLabel.fontSize = 32f;
        fireLabel.text = "FIRE";

        var slider = canvasObject.CreateChild("Sensitivity").AddComponent<Slider>();
        Place(slider, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 112f), new Vector2(300f, 28f));
        slider.minValue = 1f;
        slider.maxValue = 50f;
        slider.wholeNumbers = true;
        // Sets the value without raising the change event, so the label's "Sensitivity 10" below
        // has to be kept equal to it by hand.
        slider.SetValueWithoutNotify(10f);
        var sliderLabel = canvasObject.CreateChild("Sensitivity Value").AddComponent<TextLabel>();
        // The slider ends at x = 340, so 356 leaves a gap of 16; both are centred on y = 126 (112
        // + 14 and 106 + 20).
        Place(sliderLabel, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(356f, 106f), new Vector2(260f, 40f));
        sliderLabel.alignment = TextAlignment.MiddleLeft;
        sliderLabel.fontSize = 24f;
        sliderLabel.text = "Sensitivity 10";

        var toggle = canvasObject.CreateChild("Left Handed").AddComponent<Toggle>();
        Place(toggle, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(36f, 36f));
        var toggleLabel = canvasObject.CreateChild("Left Handed Label").AddComponent<TextLabel>();
        // Centred on the toggle's middle in the same way: 40 + 18 and 38 + 20 both give 58.
        Place(toggleLabel, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(88f, 38f), new Vector2(220f, 40f));
        toggleLabel.alignment = TextAlignment.MiddleLeft;
        toggleLabel.fontSize = 24f;
        toggleLabel.text = "Left-handed";

        var name = canvasObject.CreateChild("Name").AddComponent<InputField>();
        Place(name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(340f, 48f));
        name.placeholder = "Type a name…";
        name.characterLimit = 16;

        // DemoHud looks nothing up by itself; its references are handed over here.
        var hud = canvasObject.AddComponent<DemoHud>();
        hud.sounds = sounds;
        hud.audio = audio;
        hud.shots = shots;
        hud.fire = fire;
        hud.slider = slider;
        hud.sliderLabel = sliderLabel;
        hud.toggle = toggle;
        hud.name = name;
        hud.title = title;
    }

    /// <summary>
    /// Callers pass the same point as anchor and pivot, so the position is the offset from a corner
    /// or edge of the parent to the same one of the element. Offsets from the top or right are
    /// therefore negative to point inwards.
    /// </summary>
    private static void Place(UiElement element, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        element.anchor = anchor;
        element.pivot = pivot;
        element.position = position;
        element.size = size;
    }
}

/// <summary>Wires the demo HUD's widgets to sounds and labels.</summary>
public sealed class DemoHud : Component
{
    /// <summary>
    /// The references are nullable, and the listeners check them when an event arrives: a missing
    /// label or sound drops only that effect.
    /// </summary>
    public SynthesizedSounds? sounds;
    public AudioSource? audio;
    public TextLabel? shots;
    public Button? fire;
    public Slider? slider;
    public TextLabel? sliderLabel;
    public Toggle? toggle;
    public InputField? name;
    public TextLabel? title;
    /// <summary>
    /// Starts at zero, in agreement with the "Shots: 0" that BuildHud writes.
    /// </summary>
    private int count;

    /// <summary>
    /// Attaches one listener to each widget whose field is set by the time this runs; a null widget
    /// is passed over without an error.
    /// </summary>
    protected internal override void Awake()
    {
        fire?.onClick.AddListener(() =>
        {
            count++;
            if (shots is not null) shots.text = $"Shots: <color=#FFD23F>{count}</color>";
            // The count has already gone up, so shots 1 to 4 play the zap and the fifth, tenth and
            // so on the applause.
            if (sounds is not null) audio?.PlayOneShot(count % 5 == 0 ? sounds.applause : sounds.zap);
        });
        slider?.onValueChanged.AddListener(value =>
        {
            // Rounds to a whole number, the same form as the starting text.
            if (sliderLabel is not null) sliderLabel.text = $"Sensitivity {value:0}";
        });
        toggle?.onValueChanged.AddListener(on =>
        {
            if (sounds is not null) audio?.PlayOneShot(on ? sounds.activation : sounds.whooshReverse);
        });
        name?.onEndEdit.AddListener(text =>
        {
            // The greeting borrows the shots label, so the next shot replaces it with the count,
            // which goes on unchanged. An empty name leaves the label as it is.
            if (shots is not null && text.Length > 0) shots.text = $"Hello, <color=green>{text}</color>";
        });
    }
}

/// <summary>Flies its object round a closed path for ever, so its trail can be seen.</summary>
public sealed class DemoFlight : Component
{
    public Vector3[] path = [];

    protected internal override void Start()
    {
        // A path of no points or one leaves the object still. Ping-pong looping flies to the last
        // point and then back along the same route, and linear easing keeps the speed even.
        if (path.Length > 1)
            Engine.Tweens.MoveAlong(gameObject, path, new Tweens.TweenOptions { Speed = 4f, Ease = Tweens.Ease.Linear, Loop = Tweens.LoopMode.PingPong });
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class DemoSpin : Component
{
    /// <summary>
    /// At 25 degrees a second a full turn takes 14.4 s.
    /// </summary>
    public float degreesPerSecond = 25f;

    /// <summary>
    /// Scaling by the frame's duration keeps the turning speed independent of the frame rate.
    /// </summary>
    protected internal override void Update() =>
        transform.Rotate(new Vector3(0f, degreesPerSecond * Engine.Time.deltaTime, 0f));
}
