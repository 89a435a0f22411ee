using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// The drawing test scene ("--scene DrawingTest"): shape sprites, a nine-slice panel, particles, text in English,
/// Russian and Chinese, and an inset showing what a second camera rendered into a texture and read back. The window
/// test checks known pixels of its screenshot, so the layout below is fixed:
/// the main camera sits at the origin with orthographic size 5; the red square is centred on (−5, 1.2) and the green circle on (−2, 1.2), both 2 units wide;
/// the inset (4 x 2.25 units) has its bottom-left corner at (4.69, −4.8) and shows the whole view.
/// </summary>
public static class DrawingTestScene
{
    public const string Name = "DrawingTest";
    public static readonly Color Background = Color.Parse("#203040");

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = Background;

        Shape("Red square", new Vector3(-5, 1.2f, 0), """{"width":64,"height":64,"pixelsPerUnit":32,"shapes":[{"type":"rect","x":0,"y":0,"width":64,"height":64}]}""", Color.Red);
        Shape("Green circle", new Vector3(-2, 1.2f, 0), """{"width":64,"height":64,"pixelsPerUnit":32,"shapes":[{"type":"circle","center":[32,32],"radius":31}]}""", Color.Green);
        Shape("Blue capsule", new Vector3(1, 1.2f, 0), """{"width":96,"height":48,"pixelsPerUnit":32,"shapes":[{"type":"capsule","from":[24,24],"to":[72,24],"radius":22,"outline":"#000000","outlineWidth":3}]}""", new Color(0.3f, 0.5f, 1f));
        Shape("Triangle", new Vector3(4, 1.2f, 0), """{"width":64,"height":64,"pixelsPerUnit":32,"shapes":[{"type":"polygon","points":[[4,4],[60,4],[32,60]],"fill":"#FFD000","outline":"#804000","outlineWidth":4}]}""", Color.White);
        var panel = Shape("Panel", new Vector3(-4.5f, -1.5f, 0),
            """{"width":48,"height":48,"pixelsPerUnit":32,"border":[16,16,16,16],"shapes":[{"type":"rect","x":0,"y":0,"width":48,"height":48,"radius":14,"fill":"#FFFFFF","outline":"#303030","outlineWidth":4}]}""",
            new Color(0.9f, 0.85f, 0.7f));
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(5, 2);
        // a sprite behind the panel by depth (farther, so drawn first) and one in front by sorting order
        Shape("Behind", new Vector3(-6.5f, -1.5f, 1), """{"width":32,"height":32,"pixelsPerUnit":32,"shapes":[{"type":"circle","center":[16,16],"radius":15}]}""", Color.Magenta);
        var front = Shape("Front", new Vector3(-2.5f, -1.5f, 1), """{"width":32,"height":32,"pixelsPerUnit":32,"shapes":[{"type":"circle","center":[16,16],"radius":15}]}""", Color.Cyan);
        front.SortingOrder = 1;

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(1.5f, -3.5f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1f, 0.6f, 0.1f);
        ps.StartSize = 0.35f;
        ps.StartSpeed = 4f;
        ps.StartLifetime = 1.2f;
        ps.GravityModifier = 0.5f;
        ps.EmissionRate = 80;
        ps.ShapeAngle = 30;
        ps.UseColorOverLifetime = true;
        ps.RandomSeed = 7;

        new SceneObject("Texts").AddComponent<DrawingTestTexts>();

        var rtCam = new SceneObject("Texture Camera");
        rtCam.Transform.Position = new Vector3(0, 0, -10);
        var second = rtCam.AddComponent<Camera>();
        second.OrthographicSize = 5;
        second.BackgroundColor = Background;
        second.TargetTexture = new RenderTexture(480, 270);
        second.Enabled = false; // drawn on demand only

        var inset = new SceneObject("Inset");
        inset.Transform.Position = new Vector3(4.69f, -4.8f, -1);
        var insetRenderer = inset.AddComponent<SpriteRenderer>();
        insetRenderer.SortingOrder = 10;
        inset.AddComponent<DrawingTestReadback>().Setup(second, insetRenderer);
    }

    static SpriteRenderer Shape(string name, Vector3 position, string definition, Color tint)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteShapes.FromDefinition(definition, name);
        r.Color = tint;
        return r;
    }
}

/// <summary>Text in three scripts over the picture.</summary>
sealed class DrawingTestTexts : Component
{
    protected internal override void OnCreated()
    {
        if (GraphicsModule.Current is { } g) g.AfterWorld += Draw;
    }

    protected internal override void OnDestroyed()
    {
        if (GraphicsModule.Current is { } g) g.AfterWorld -= Draw;
    }

    void Draw(Painter p)
    {
        if (!IsActiveAndEnabled) return;
        var font = Font.Default;
        float h = Screen.Height;
        float size = h / 16f;
        p.Text(font, "Wobblecrag: drawing test", new Vector2(h * 0.05f, h * 0.97f), size, Color.White);
        p.Text(font, "Русский текст: съешь ещё", new Vector2(h * 0.05f, h * 0.97f - size * 1.3f), size, new Color(1f, 0.9f, 0.6f));
        p.Text(font, "中文测试：达到 500 分数", new Vector2(h * 0.05f, h * 0.97f - size * 2.6f), size, new Color(0.7f, 1f, 0.7f));
    }
}

/// <summary>On its fifth frame renders the texture camera, reads the texture back and shows it in the inset.</summary>
sealed class DrawingTestReadback : Component
{
    Camera? _camera;
    SpriteRenderer? _inset;
    int _frames;

    public void Setup(Camera camera, SpriteRenderer inset)
    {
        _camera = camera;
        _inset = inset;
    }

    protected internal override void OnFrame()
    {
        if (++_frames != 5 || _camera?.TargetTexture is not { } rt || _inset is null) return;
        _camera.Render();
        var copy = new Texture2D(rt.Width, rt.Height);
        var before = RenderTexture.Active;
        RenderTexture.Active = rt;
        copy.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = before;
        copy.Apply();
        _inset.Sprite = Sprite.Create(copy, new Rect(0, 0, rt.Width, rt.Height), Vector2.Zero, rt.Width / 4f, default, "readback");
    }
}
