using System.Collections;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>A street or shop sign whose text is rendered into a small texture of its own at run time.</summary>
public sealed class IWText : IWAsset
{
    private bool _update;
    private Material? _mat;
    private Vector3 _scale = Vector3.One;
    private Texture2D? _made;
    // what the made texture shows: a pooled sign read again with the same text is not rendered again
    private string? _shownText;
    private int _shownSize;
    private Color _shownBack;

    public string Text { get; set; } = "IWText";
    public int FontSize { get; set; } = 24;
    public Color BackColor { get; set; } = new(0.1f, 0.25f, 0.55f, 1f);
    public float Scale { get; set; } = 1f;
    /// <summary>The material the sign's own material is copied from.</summary>
    public Material? BaseMaterial { get; set; }
    /// <summary>The face that shows the text; the first renderer of the sign when not set.</summary>
    public Renderer? Face { get; set; }

    public Material? Mat => _mat;
    public bool NeedsRender => _update;

    protected override void OnCreate() => _scale = Transform.LocalScale;

    public override object? SerializeCustom() => new List<object?>
    {
        Text, FontSize, new List<object?> { (double)BackColor.R, (double)BackColor.G, (double)BackColor.B, (double)BackColor.A }, (double)Scale,
    };

    /// <summary>[text, font size, [r, g, b, a], scale]; a shorter list keeps the defaults of what it lacks.</summary>
    public override void DeSerializeCustom(object? custom)
    {
        if (custom is not IList<object?> l) return;
        if (l.Count < 4) Log.Warning("IWText " + Name + ": custom list of " + l.Count + " items (4 wanted); the rest keeps its defaults");
        if (l.Count > 0 && l[0] is string t) Text = t;
        if (l.Count > 1) FontSize = Math.Clamp(QVTools.ToInt(l[1]), 4, 200);
        if (l.Count > 2 && l[2] is IList<object?> { Count: >= 4 } c)
            BackColor = new Color(QVTools.ToFloat(c[0]), QVTools.ToFloat(c[1]), QVTools.ToFloat(c[2]), QVTools.ToFloat(c[3]));
        if (l.Count > 3) Scale = QVTools.ToFloat(l[3]);
        Transform.LocalScale = _scale * Scale;
        _update = _made == null || _shownText != Text || _shownSize != FontSize || _shownBack != BackColor;
    }

    protected override void OnFrame()
    {
        if (!_update) return;
        var mgr = IWTextManager.Instance;
        if (mgr == null || BaseMaterial == null || mgr.IsBusy()) return;
        _update = false;
        _mat ??= new Material(BaseMaterial);
        Face ??= GetComponentInChildren<Renderer>();
        mgr.RenderText(Text, FontSize, BackColor, _mat, Face, this);
        _shownText = Text;
        _shownSize = FontSize;
        _shownBack = BackColor;
    }

    /// <summary>The texture this sign made earlier, the only one it renders into again.</summary>
    internal Texture2D? MadeTexture { get => _made; set => _made = value; }
}

/// <summary>Renders sign texts one at a time, after the frame, through a camera that sees only its label.</summary>
public sealed class IWTextManager : Component
{
    public const int Width = 256, Height = 64;

    private static readonly HostSlot<IWTextManager> _instance = new();
    private bool _busy;
    private RenderTexture? _target;

    public static IWTextManager? Instance => _instance.Value;

    public Camera? TextCamera { get; set; }
    public WorldText? TextLabel { get; set; }
    /// <summary>Signs rendered so far.</summary>
    public int Rendered { get; private set; }

    protected override void OnCreate() => _instance.Value = this;
    protected override void OnDestroy()
    {
        _instance.ClearIf(this);
        _target?.Dispose();
    }

    /// <summary>A sign waits its turn; a render cut off by the manager going inactive does not hold the queue.</summary>
    public bool IsBusy() => _busy && _pump is { IsRunning: true };

    public void RenderText(string text, int size, Color backColor, Material mat, Renderer? r, IWText? sign = null)
    {
        if (TextLabel != null)
        {
            TextLabel.Text = text;
            TextLabel.FontSize = size;
        }
        if (TextCamera != null) TextCamera.ClearColor = backColor;
        _busy = true;
        (_mat, _face, _sign) = (mat, r, sign);
        // One routine for the manager's life, not one a sign: signs are rendered again as pooled cells are placed.
        if (_pump is not { IsRunning: true }) _pump = StartRoutine(Pump());
    }

    private Material? _mat;
    private Renderer? _face;
    private IWText? _sign;
    private Routine? _pump;

    private IEnumerator Pump()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!_busy) continue;
            Render(_mat!, _face, _sign);
            (_mat, _face, _sign) = (null, null, null);
            _busy = false;
        }
    }

    private void Render(Material mat, Renderer? r, IWText? sign)
    {
        var backend = Engine.Services.TryGet<IRenderBackend>();
        if (TextCamera == null || backend == null) return;
        _target ??= new RenderTexture(Width, Height, depth: false, name: "Sign text");
        TextCamera.TargetTexture = _target;
        TextCamera.Render();
        // Reuse only the texture this sign made: the base material's texture is shared by every sign.
        var tex = sign?.MadeTexture;
        if (tex != null && tex.Width == Width && tex.Height == Height)
        {
            backend.ReadPixels(_target, tex.Image);
            tex.Image.MarkChanged();
        }
        else
        {
            tex = new Texture2D(backend.ReadPixels(_target), "Sign text") { Wrap = TextureWrap.Clamp };
            if (sign != null) sign.MadeTexture = tex;
        }
        TextCamera.TargetTexture = null;
        mat.MainTexture = tex;
        if (r != null) r.SharedMaterial = mat;
        Rendered++;
    }
}
