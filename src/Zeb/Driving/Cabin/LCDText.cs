using System.Collections;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Driving;

/// <summary>
/// A destination display: shows its text, and when the text is wider than the display scrolls it like
/// a marquee: it stands a second, then loses one leading character every <see cref="ScrollSpeed"/>
/// seconds until the rest fits, then starts over.
/// </summary>
public sealed class LCDText : Component
{
    public WorldText? _tmpt;
    public string _text = "";
    public float ScrollSpeed = 0.3f;
    public int _startIdx, _nextIdx;
    public bool _textChanged;
    /// <summary>Width of the display rectangle in the text's units.</summary>
    public float _rectt = 1f;

    // the text from each start, made once per text so scrolling allocates nothing
    private string[] _suffixes = [];

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _suffixes = [];
            _startIdx = _nextIdx = 0;
            if (_tmpt != null) _tmpt.Text = _text;
        }
    }

    protected override void OnCreate() => _tmpt ??= GetComponent<WorldText>();

    protected override void OnEnable()
    {
        if (_tmpt != null) _tmpt.TextChanged += OnTextChanged;
    }

    protected override void OnDisable()
    {
        if (_tmpt != null) _tmpt.TextChanged -= OnTextChanged;
    }

    /// <summary>The text renderer reports a change: the next tick measures the text anew.</summary>
    public void OnTextChanged(object o)
    {
        if (ReferenceEquals(o, _tmpt)) _textChanged = true;
    }

    private void OnTextChanged(WorldText t) => OnTextChanged((object)t);

    protected override void OnStart()
    {
        if (_tmpt != null) _tmpt.Text = _text;
        StartRoutine(Marquee());
    }

    private IEnumerator Marquee()
    {
        // the two waits are made once (a wait holds only its length), so the marquee allocates nothing
        var stand = Wait.Seconds(1f);
        Wait? step = null;
        float stepFor = float.NaN;
        while (true)
        {
            Tick();
            if (_startIdx == 0) yield return stand;
            else
            {
                if (step == null || stepFor != ScrollSpeed) step = Wait.Seconds(stepFor = ScrollSpeed);
                yield return step;
            }
        }
    }

    /// <summary>One step of the marquee.</summary>
    public void Tick()
    {
        if (_tmpt == null || _text.Length == 0) return;
        // a start past the end of the text wraps to its beginning
        _startIdx = _nextIdx >= _text.Length ? 0 : _nextIdx;
        if (_textChanged)
        {
            _textChanged = false;
            if (_tmpt.PreferredWidth > _rectt)
            {
                Show(_startIdx);
                _nextIdx = _startIdx + 1;
            }
            else _nextIdx = 0;
        }
        else Show(_startIdx);
    }

    private void Show(int from)
    {
        if (_suffixes.Length != _text.Length)
        {
            _suffixes = new string[_text.Length];
            for (int i = 0; i < _text.Length; i++) _suffixes[i] = i == 0 ? _text : _text[i..];
        }
        string shown = _suffixes[from];
        if (_tmpt!.Text != shown) _tmpt.Text = shown;
        else _textChanged = true; // the same text again: measure it on the next tick as the renderer would
    }
}

/// <summary>A vehicle's long (front) and short (side and rear) destination displays.</summary>
public sealed class LCDHelper : Component
{
    public LCDText[] Long = [];
    public LCDText[] Short = [];

    /// <summary>Writes the two texts into every display of their kind.</summary>
    public void SetTexts(string longText, string shortText)
    {
        foreach (var l in Long) if (l != null) l.Text = longText;
        foreach (var s in Short) if (s != null) s.Text = shortText;
    }
}
