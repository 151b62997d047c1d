using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Content.GameData;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Content.Scenes;

/// <summary>The scene the game opens with: the maker's logo, then the title, while start-up runs.</summary>
public sealed class IntroScene : SceneBuilder
{
    public const string SceneName = "Intro";
    public override string Name => SceneName;

    public const string MakerName = "QUIETVALE";
    public const string DisclaimerText =
        "A work of fiction: every vehicle, place and company in this game is invented.\nDrive carefully in real life.";

    public override IEnumerable<float> Build(SceneContext context)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -6f);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = Color.Black;

        // The maker's logo: a square emblem of one material that the intro fades.
        var logo = new GameObject("Logo");
        var emblem = logo.AddComponent<ColorBox>();
        emblem.Size = new Vector3(3.2f, 3.2f, 0.1f);

        var ui = new GameObject("UI");
        var loading = new GameObject("Loading");
        loading.Transform.SetParent(ui.Transform, false);
        var loadingText = loading.AddComponent<ScreenText>();
        loadingText.Text = "...";
        loadingText.Position = new Vector2(1220f, 660f);
        loadingText.Size = 28f;
        loadingText.Align = 1f;
        loadingText.Color = new Color(0.6f, 0.6f, 0.6f);
        loading.SetActive(false);

        var title = Label(ui, "GameName", ZebGame.Title, new Vector2(640f, 250f), 140f);
        var disclaimer = Label(ui, "Disclaimer", DisclaimerText, new Vector2(640f, 560f), 22f);

        var intro = new GameObject("IntroManager").AddComponent<IntroManager>();
        intro.Logo = logo;
        intro.LogoMat = emblem;
        intro.LogoColor = new Color(0.95f, 0.62f, 0.12f);
        intro.LoadingSprite = loading;
        intro.GameName = title;
        intro.Disclaimer = disclaimer;
        intro.UI = ui;
        var res = context.Engine.Services.Get<ContentResources>();
        intro.GameDataPrefab = GameDataTables.CreateTemplate(res.ReadText(GameDataTables.VehiclesFile), res.ReadText(GameDataTables.LevelsFile));
        yield break;
    }

    private static ScreenText Label(GameObject ui, string name, string text, Vector2 at, float size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(ui.Transform, false);
        var t = go.AddComponent<ScreenText>();
        t.Text = text;
        t.Position = at;
        t.Size = size;
        t.Align = 0.5f;
        t.Color = Color.Black;
        go.SetActive(false);
        return t;
    }
}
