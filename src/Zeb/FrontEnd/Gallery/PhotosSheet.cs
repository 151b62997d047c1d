using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>An item waiting for its picture.</summary>
public sealed record PhotoData(GameObject? loading, UiTexture ui_tex, int imageidx);

/// <summary>
/// The photos taken during drives in an endless carousel, newest first, with a counter and a delete
/// button each. Pictures are decoded one at a time, only once the carousel has been still a moment.
/// </summary>
public sealed class PhotosSheet : MenuSheet
{
    public const string NoImages = "No images in gallery";
    public const float SettleSeconds = 0.25f, DecodeSpacing = 0.05f, AfterDelete = 0.1f;

    public UiGrid? Grid;
    public QVWrapContent? Wrap;
    public UiCenterOnChild? CoC;
    /// <summary>Shown in place of a photo whose file could not be read.</summary>
    public Texture2D? BrokenPhoto;

    private readonly List<string> _files = new();
    private readonly Queue<PhotoData> _loadQueue = new();
    private float _loadTime;
    private AppStorage? _storage;

    public IReadOnlyList<string> Files => _files;
    public int Queued => _loadQueue.Count;

    public override void Initialize(MenuSheetManager mgr, APIManager? api, LocalPlayer local, GameDataProperties gd)
    {
        base.Initialize(mgr, api, local, gd);
        _storage = Engine.Services.TryGet<AppStorage>();
        ListFiles();
        CoC?.OnFinished.Add(() => _loadTime = (float)Time.Time + SettleSeconds);
        if (Wrap != null) Wrap.OnInitializeItem = OnInitializeItem;
    }

    private void ListFiles()
    {
        _files.Clear();
        if (_storage == null) return;
        try
        {
            var names = _storage.List().Where(IsPhotoName).ToList();
            names.Sort((a, b) => Number(b).CompareTo(Number(a)));
            _files.AddRange(names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Gallery: photos could not be listed (" + e.GetType().Name + ")");
        }
    }

    /// <summary>"ZEB_" + a number + ".jpg": a name without a number before a final ".jpg" is not a photo.</summary>
    public static bool IsPhotoName(string name) => name.Contains("ZEB") && name.IndexOf(".jpg", StringComparison.Ordinal) > 0 && Number(name) >= 0;

    /// <summary>The number between the last "_" and the extension; -1 when there is none.</summary>
    public static long Number(string name)
    {
        if (!name.EndsWith(".jpg", StringComparison.Ordinal)) return -1;
        int us = name.LastIndexOf('_');
        if (us < 0) return -1;
        var digits = name.AsSpan(us + 1, name.Length - 4 - us - 1);
        return digits.Length > 0 && long.TryParse(digits, System.Globalization.NumberStyles.None, null, out long n) ? n : -1;
    }

    public int RealIndexToImageIndex(int realIndex)
    {
        int n = _files.Count;
        if (n == 0) return realIndex;
        int i = realIndex % n;
        return i < 0 ? i + n : i;
    }

    private void OnInitializeItem(GameObject go, int wrapIndex, int realIndex)
    {
        var helper = go.GetComponent<WidgetHelper>();
        var tex = go.GetComponentInChildren<UiTexture>();
        GameObject? loading = helper?.Objects.Length > 0 ? helper.Objects[0] : null;
        GameObject? delete = helper?.Objects.Length > 1 ? helper.Objects[1] : null;
        if (_files.Count == 0)
        {
            loading?.SetActive(false);
            delete?.SetActive(false);
            if (tex != null) tex.Texture = null;
            return;
        }
        delete?.SetActive(true);
        int index = RealIndexToImageIndex(realIndex);
        if (helper?.Widgets.Length > 0 && helper.Widgets[0] is UiLabel counter) counter.Text = (index + 1) + " / " + _files.Count;
        (go.GetComponent<Tag>() ?? Zeb.Driving.Tag.On(go, index)).IntValue = index;
        if (tex == null) return;
        tex.Texture = null; // the old picture is dropped before the item is reused
        loading?.SetActive(true);
        _loadQueue.Enqueue(new PhotoData(loading, tex, index));
        _loadTime = 0f;
    }

    protected override void OnFrame()
    {
        if (_loadTime <= 0f || Time.Time < _loadTime || _loadQueue.Count == 0) return;
        var d = _loadQueue.Dequeue();
        if (d.imageidx < 0 || d.imageidx >= _files.Count) return; // left over from before a delete
        string name = _files[d.imageidx];
        var image = ImageFiles.TryDecode(_storage?.ReadBytes(name), "photo " + name);
        if (image == null) Log.Warning("Gallery: photo " + name + " could not be shown");
        d.ui_tex.Texture = image != null ? new Texture2D(image, name) : BrokenPhoto;
        d.loading?.SetActive(false);
        _loadTime = (float)Time.Time + DecodeSpacing;
    }

    public void OnDeletePhoto()
    {
        var pressed = UiButton.Current?.GameObject;
        var tag = pressed?.GetComponentInParent<Tag>();
        if (tag == null) return;
        DeletePhoto(tag.IntValue);
    }

    public void DeletePhoto(int index)
    {
        if (index < 0 || index >= _files.Count) return;
        _storage?.Delete(_files[index]);
        _files.RemoveAt(index);
        Wrap?.RedrawAll();
        _loadTime = (float)Time.Time + AfterDelete;
    }

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        // The items may have been laid out before this sheet took them over: fill them now.
        Wrap?.RedrawAll();
    }

    public override void OnFadeInCompleted()
    {
        base.OnFadeInCompleted();
        if (_files.Count == 0) Queue(NoImages);
    }

    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        if (Grid == null) return;
        foreach (var t in Grid.GameObject.GetComponentsInChildren<UiTexture>(includeInactive: true)) t.Texture = null;
        _loadQueue.Clear();
    }
}
