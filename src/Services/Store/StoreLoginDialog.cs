using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Color = Velmora.Engine.Core.Color;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Services.Store;

/// <summary>
/// The desktop store's login dialog: a panel in the middle of the game window over a dimmed game,
/// with a "log in" button on the left and a "cancel" button on the right. A click (press and
/// release inside one button) chooses; the dialog then raises <see cref="Chosen"/> once. Destroyed
/// before a choice, it chooses "cancel".
/// </summary>
public sealed class StoreLoginDialog : Behaviour
{
    public static readonly Color ShadeColor = Color.FromBytes(0, 0, 0, 150);
    public static readonly Color PanelColor = Color.FromBytes(246, 242, 232);
    public static readonly Color HeaderColor = Color.FromBytes(64, 112, 200);
    public static readonly Color LoginButtonColor = Color.FromBytes(52, 168, 83);
    public static readonly Color CancelButtonColor = Color.FromBytes(214, 69, 65);
    public static readonly Color TextColor = Color.FromBytes(255, 255, 255);
    public static readonly Color MessageColor = Color.FromBytes(60, 60, 70);

    public const string Title = "登录 " + SdkNames.StoreName;
    public const string Message = "使用商店账号登录游戏";
    public const string LoginLabel = "登录";
    public const string CancelLabel = "取消";

    private const float TitleSize = 24;
    private const float MessageSize = 20;
    private const float LabelSize = 24;

    private const float PanelWidth = 420;
    private const float PanelHeight = 230;
    private const float HeaderHeight = 44;
    private const float ButtonWidth = 150;
    private const float ButtonHeight = 52;
    private const float Margin = 30;

    // Before the first drawn frame (a headless run) the window's default size stands in.
    private int _width = 960;
    private int _height = 540;
    private bool _pressedOnLogin;
    private bool _pressedOnCancel;
    private bool _chosen;

    /// <summary>The font of the dialog's texts; without one the dialog shows its panel and buttons only.</summary>
    public Font? Font { get; set; }

    /// <summary>Raised once with true for "log in", false for "cancel".</summary>
    public event Action<bool>? Chosen;

    /// <summary>Where the panel and its buttons are in a frame of the given size.</summary>
    public static (RectangleF Panel, RectangleF Header, RectangleF LoginButton, RectangleF CancelButton) Layout(int width, int height)
    {
        var panel = new RectangleF((width - PanelWidth) / 2, (height - PanelHeight) / 2, PanelWidth, PanelHeight);
        var header = new RectangleF(panel.X, panel.Y, PanelWidth, HeaderHeight);
        float buttonY = panel.Bottom - Margin - ButtonHeight;
        var login = new RectangleF(panel.X + Margin, buttonY, ButtonWidth, ButtonHeight);
        var cancel = new RectangleF(panel.Right - Margin - ButtonWidth, buttonY, ButtonWidth, ButtonHeight);
        return (panel, header, login, cancel);
    }

    /// <summary>Chooses as a click would (tests, and callers that close the dialog themselves).</summary>
    public void Choose(bool login)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        Chosen?.Invoke(login);
    }

    protected override void OnEnable() => Graphics.Drawing += Draw;

    // A dialog that goes away unanswered (its object destroyed, a scene change) counts as a cancel,
    // or the login waiting for it would never end.
    protected override void OnDestroy() => Choose(login: false);

    protected override void OnDisable() => Graphics.Drawing -= Draw;

    protected override void Update()
    {
        var (_, _, login, cancel) = Layout(_width, _height);
        PointF pointer = new(InputState.PointerPosition.X, InputState.PointerPosition.Y);
        if (InputState.GetPrimaryButtonDown())
        {
            _pressedOnLogin = login.Contains(pointer);
            _pressedOnCancel = cancel.Contains(pointer);
        }
        if (InputState.GetPrimaryButtonUp())
        {
            bool clickedLogin = _pressedOnLogin && login.Contains(pointer);
            bool clickedCancel = _pressedOnCancel && cancel.Contains(pointer);
            _pressedOnLogin = _pressedOnCancel = false;
            if (clickedLogin || clickedCancel)
            {
                Choose(clickedLogin);
            }
        }
    }

    private void Draw(IRenderer renderer)
    {
        _width = renderer.Width;
        _height = renderer.Height;
        var (panel, header, login, cancel) = Layout(renderer.Width, renderer.Height);
        renderer.FillRectangle(new RectangleF(0, 0, renderer.Width, renderer.Height), ShadeColor);
        renderer.FillRectangle(panel, PanelColor);
        renderer.FillRectangle(header, HeaderColor);
        renderer.FillRectangle(login, LoginButtonColor);
        renderer.FillRectangle(cancel, CancelButtonColor);
        if (Font is { } font)
        {
            DrawCentred(renderer, font, Title, header, TitleSize, TextColor);
            var body = new RectangleF(panel.X, header.Bottom, panel.Width, login.Y - header.Bottom);
            DrawCentred(renderer, font, Message, body, MessageSize, MessageColor);
            DrawCentred(renderer, font, LoginLabel, login, LabelSize, TextColor);
            DrawCentred(renderer, font, CancelLabel, cancel, LabelSize, TextColor);
        }
    }

    private static void DrawCentred(IRenderer renderer, Font font, string text, RectangleF area, float size, Color color)
    {
        Vector2 extent = font.MeasureText(text, size);
        renderer.DrawText(font, text, new Vector2(area.X + (area.Width - extent.X) / 2, area.Y + (area.Height - extent.Y) / 2), size, color);
    }
}
