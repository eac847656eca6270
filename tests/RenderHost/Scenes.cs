using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Shell.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.RenderHost;

/// <summary>
/// The scenes the window tests draw. The tests build the same cameras from <see cref="MeshCamera"/>
/// and friends to work out where each mesh must land on the screen.
/// </summary>
public static class Scenes
{
    public static readonly Color Background = Color.FromBytes(40, 40, 40);

    /// <summary>Name, mesh, position, Y rotation, scale and colour of each mesh of the mesh scenes.</summary>
    public static readonly (string Name, PrimitiveType Type, Vector3 Position, float TurnY, float Scale, Color Color)[] Meshes =
    [
        ("red cube", PrimitiveType.Cube, new Vector3(-3f, 0f, 0f), 0f, 1.5f, Color.FromBytes(220, 30, 30)),
        ("green sphere", PrimitiveType.Sphere, new Vector3(0f, 1.5f, 2f), 0f, 2f, Color.FromBytes(30, 200, 60)),
        ("blue cube", PrimitiveType.Cube, new Vector3(3f, -1f, -1f), 45f, 1.2f, Color.FromBytes(40, 70, 230)),
    ];

    /// <summary>The mix shader of the colour-mix scene: the image moved towards "_Color" by "_Mix".</summary>
    public const string MixShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Mix;
        out vec4 finalColor;
        void main()
        {
            vec4 source = texture(texture0, fragTexCoord);
            finalColor = vec4(mix(source.rgb, _Color.rgb, _Mix), 1.0);
        }
        """;

    public static Camera MeshCamera()
    {
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0.5f, -10f);
        camera.BackgroundColor = Background;
        return camera;
    }

    /// <summary>A culling matrix of the mesh camera turned 45 degrees to the right: the red cube falls outside it.</summary>
    public static Matrix4x4 CullingTurnedRight(Camera camera)
    {
        Matrix4x4 turn = Matrix4x4.Rotate(Quaternion.Conjugate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathF.PI / 180f)));
        return camera.ProjectionMatrix * Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * turn * Matrix4x4.Translate(-camera.Transform.Position);
    }

    public static void BuildMeshes(bool culled)
    {
        Camera camera = MeshCamera();
        foreach ((string name, PrimitiveType type, Vector3 position, float turnY, float scale, Color color) in Meshes)
        {
            MeshRenderer renderer = MeshRenderer.CreatePrimitive(type, name);
            renderer.Transform.Position = position;
            renderer.Transform.EulerAngles = new Vector3(0f, turnY, 0f);
            renderer.Transform.LocalScale = new Vector3(scale);
            renderer.Material.Color = color;
        }
        if (culled)
        {
            camera.CullingMatrix = CullingTurnedRight(camera);
        }
    }

    /// <summary>A camera over a white quad on its left half and the background on its right, through the colour mix.</summary>
    public static void BuildColourMix(float mix)
    {
        Camera camera = MeshCamera();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.BackgroundColor = Color.Black;
        MeshRenderer quad = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "white quad");
        quad.Transform.Position = new Vector3(-10f, 0f, 0f);
        quad.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        quad.Material.Color = Color.White;
        Bloom bloom = camera.SceneObject.AddComponent<Bloom>();
        bloom.shader = new Shader("colour mix", MixShader);
        bloom._Material!.SetFloat("_Mix", mix);
    }

    /// <summary>
    /// An 8 x 8 texture (a green left quarter; right of it red above blue) as a sprite on the
    /// left and on a textured quad on the right, each 2 units wide, seen from 5 units away.
    /// </summary>
    public static Camera BuildTextured()
    {
        Camera camera = MeshCamera();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        var texture = new Texture(8, 8, "quarters");
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, x < 2 ? new Color(0f, 1f, 0f) : y < 4 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
            }
        }
        texture.Apply();
        SpriteRenderer sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("whole", texture, new System.Drawing.Rectangle(0, 0, 8, 8));
        sprite.PixelsPerUnit = 4f;
        sprite.Transform.Position = new Vector3(-1.5f, 0f, 0f);
        MeshRenderer quad = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "textured quad");
        quad.Transform.Position = new Vector3(1.5f, 0f, 0f);
        quad.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        quad.Material.MainTexture = texture;
        return camera;
    }

    /// <summary>Where the text scene's three texts stand, and the colour they are drawn in.</summary>
    public static readonly System.Drawing.RectangleF EarlyText = new(20, 20, 200, 60);
    public static readonly System.Drawing.RectangleF LaterText = new(20, 100, 200, 60);
    public static readonly System.Drawing.RectangleF ManyText = new(20, 180, 900, 340);
    public static readonly Color TextColour = Color.FromBytes(255, 255, 255);

    /// <summary>Lines of <see cref="ManyText"/>: 500 characters, more than one glyph atlas page holds.</summary>
    public const int ManyLines = 10;

    /// <summary>
    /// Text over the background: one text from the first frame, and from the second frame on one
    /// more with new characters and 500 characters that fill more than one atlas page.
    /// </summary>
    public static void BuildText(string fontPath)
    {
        MeshCamera();
        var font = new Font("wqy-microhei-gb2312.ttf", File.ReadAllBytes(fontPath));
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Velmora.Engine.UI.Canvas>();
        Velmora.Engine.UI.Text Add(System.Drawing.RectangleF rect, string content, float size)
        {
            var element = new SceneObject("text");
            element.Transform.SetParent(canvas.Transform);
            Velmora.Engine.UI.Text text = element.AddComponent<Velmora.Engine.UI.Text>();
            text.Font = font;
            text.FontSize = size;
            text.Rect = rect;
            text.Color = TextColour;
            text.Content = content;
            return text;
        }
        Add(EarlyText, "猫狗", 48f);
        var later = new[] { Add(LaterText, "", 48f), Add(ManyText, "", 24f) };
        var many = new System.Text.StringBuilder();
        int next = 0x4E00;
        for (int line = 0; line < ManyLines; line++)
        {
            for (int i = 0; i < 50; i++, next++)
            {
                while (!font.HasCharacter(next))
                {
                    next++;
                }
                many.Append((char)next);
            }
            many.Append('\n');
        }
        canvas.AddComponent<SetTextsOnSecondFrame>().Set(later, ["鱼鸟", many.ToString()]);
    }

    private sealed class SetTextsOnSecondFrame : Behaviour
    {
        private Velmora.Engine.UI.Text[] _texts = [];
        private string[] _contents = [];
        private int _frames;

        public void Set(Velmora.Engine.UI.Text[] texts, string[] contents) => (_texts, _contents) = (texts, contents);

        protected override void Update()
        {
            if (++_frames == 2)
            {
                for (int i = 0; i < _texts.Length; i++)
                {
                    _texts[i].Content = _contents[i];
                }
            }
        }
    }
}
