using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>What the play scene holds around a level, built by <see cref="LevelLab.BuildGameplayRig"/>.</summary>
public sealed record GameplayRig(
    SceneObject Root,
    CameraContoller CameraController,
    Camera Camera,
    CameraConstantWidth ConstantWidth,
    InputController Input,
    TearHaptic TearHaptic,
    ColorSchemeSwitcher ColorSchemes,
    GameController GameController,
    RunClock Clock);

/// <summary>A scene for designers and tests: the gameplay rig around one level template, started with
/// <c>--level NAME</c>. It plays the level as the game does, and adds the worm's state and the messages sent
/// to the run report.</summary>
public static class LevelLab
{
    public const string SceneName = "LevelLab";

    public static void Register(World world, GameSetupOptions options)
    {
        world.Scenes.Register(SceneName, scene => Build(scene, options));
    }

    /// <summary>When the options name a level, registers the lab and loads it; true if it did.</summary>
    public static bool TryStart(World world, GameSetupOptions options)
    {
        if (string.IsNullOrEmpty(options.StartLevel)) return false;
        Register(world, options);
        if (options.Edit && LevelLibrary.IsPlainName(options.StartLevel))
            InstallEditor(world, options, options.StartLevel);
        else if (options.Watch && LevelLibrary.IsPlainName(options.StartLevel))
            LevelWatcher.Install(world, LevelLibrary.PathOf(options.AssetsDir, options.StartLevel), options.WatchScriptPath);
        world.Scenes.LoadSceneNow(SceneName);
        return true;
    }

    /// <summary>From the game's debug menu: the level named opens in the editor, as <c>--edit NAME</c> would.</summary>
    public static void OpenEditor(World world, GameSetupOptions options)
    {
        if (options.StartLevel is not { } name || !LevelLibrary.IsPlainName(name)) return;
        Register(world, options);
        InstallEditor(world, options, name);
        world.Scenes.LoadSceneAsync(SceneName);
    }

    static void InstallEditor(World world, GameSetupOptions options, string name)
    {
        // The player's own copy in the data folder, else the shipped level, else a new one.
        string mine = Path.Combine(options.DataDir, Editing.LevelEditor.LevelsFolder, name + ".json");
        string shipped = LevelLibrary.PathOf(options.AssetsDir, name);
        string from = File.Exists(mine) ? mine : shipped;
        IReadOnlyList<LevelProblem> problems = Array.Empty<LevelProblem>();
        var doc = File.Exists(from) ? Editing.LevelDocument.Open(from, out problems) : Editing.LevelDocument.New(name);
        if (doc is null)
        {
            // A file that does not read starts a new level of its name; the first save keeps the file aside.
            foreach (var p in problems) Log.Error(p.ToString());
            doc = Editing.LevelDocument.New(name);
        }
        bool unreadable = File.Exists(mine) && from == mine && problems.Count > 0;
        var editor = Editing.LevelEditor.Install(world, doc, mine);
        var autosave = Editing.EditorAutosave.Attach(editor, options.DataDir);
        Editing.EditorLeaveQuestion.Attach(editor, autosave, world);
        editor.KeepAsideOnSave = unreadable;
        if (!unreadable && File.Exists(from))
            editor.OpenScript(Path.Combine(Path.GetDirectoryName(from)!, name + LevelLibrary.ScriptSuffix));
    }

    /// <summary>The camera rig, the full-screen input surface, tear haptics, the colour schemes and the collision
    /// dispatcher with its candy effect, created in the active scene.</summary>
    public static GameplayRig BuildGameplayRig(Scene scene, CameraData? camera = null)
    {
        camera ??= new CameraData();
        var root = new SceneObject("GameplayRig");

        var rig = new SceneObject("CameraRig", root.Transform);
        rig.Transform.Position = new Vector3(camera.Offset.X, camera.Offset.Y, -camera.Offset.Z);
        var follow = rig.AddComponent<CameraContoller>();
        follow._offset = camera.Offset;
        follow._fixedOffset = camera.FixedOffset;
        var camObject = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        camObject.Transform.LocalRotation = Mathx.Euler(camera.Pitch, 0, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = camera.FieldOfView;
        cam.BackgroundColor = new Color(0.62f, 0.84f, 1f);
        cam.FarClip = 300f;
        var width = camObject.AddComponent<CameraConstantWidth>();
        var shake = camObject.AddComponent<CameraShake>();

        var canvasObject = SceneObject.Create<RectTransform>("InputCanvas", root.Transform);
        canvasObject.AddComponent<Canvas>();
        var surface = SceneObject.Create<RectTransform>("InputSurface", canvasObject.Transform);
        ((RectTransform)surface.Transform).StretchToParent();
        surface.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var input = surface.AddComponent<InputController>();
        UiSystem.Install(World.Current!);

        var haptic = new SceneObject("TearHaptic", root.Transform).AddComponent<TearHaptic>();
        var moment = haptic.SceneObject.AddComponent<TearMoment>();
        moment._shake = shake;
        moment._snapEffect = Effects.Snap(asTemplate: true);
        var switcher = new SceneObject("ColorSchemeSwitcher", root.Transform).AddComponent<ColorSchemeSwitcher>();
        ColorSchemes.SetUp(switcher);

        var controllerObject = new SceneObject("GameController", root.Transform);
        var controller = controllerObject.AddComponent<GameController>();
        // One effect, moved to each eaten candy and replayed, so it must outlive its first burst.
        var fxObject = Effects.CandyBurst(controllerObject.Transform);
        var lifetime = fxObject.GetComponent<EffectLifetime>();
        if (lifetime is not null) Component.Destroy(lifetime);
        var fx = fxObject.GetComponent<ParticleEffect>()!;
        fx.PlayOnAwake = false;
        controller._candyEffect = fx;
        controller._candyFloater = CandyFloater.Build(root.Transform);
        StrainWarning.Build(root.Transform);
        var clock = new SceneObject("RunClock", root.Transform).AddComponent<RunClock>();
        clock.controller = controller;

        return new GameplayRig(root, follow, cam, width, input, haptic, switcher, controller, clock);
    }

    /// <summary>Places the camera rig behind a level's worm with the level's camera offsets, and turns the sun
    /// the way the level asks.</summary>
    public static void PlaceCamera(GameplayRig rig, LevelData level)
    {
        var c = level.Camera;
        rig.CameraController._offset = c.Offset;
        rig.CameraController._fixedOffset = c.FixedOffset;
        rig.CameraController.Transform.Position = new Vector3(c.Offset.X, c.Offset.Y, level.Worm.Start.Z - c.Offset.Z);
        rig.Camera.Transform.LocalRotation = Mathx.Euler(c.Pitch, 0, 0);
        rig.Camera.FieldOfView = c.FieldOfView;
        rig.ConstantWidth.InitialFov = c.FieldOfView;
        if (level.LightDirection is { } sun && World.Current is { } world)
            SceneLighting.Of(world).SunDirection = Vector3.Normalize(sun);
    }

    static void Build(Scene scene, GameSetupOptions options)
    {
        var name = options.StartLevel ?? "";
        var status = new SceneObject("LevelLabStatus").AddComponent<LevelLabStatus>();
        status.LevelName = name;
        // Watching, the lab builds the level the watcher last read well, never the file as it is at this moment.
        var watcher = LevelWatcher.Of(World.Current!);
        var editor = Editing.LevelEditor.Of(World.Current!);
        var level = editor?.Document.Level ?? watcher?.LastGood
            ?? (options.StartLevelFile is { } file ? LevelLibrary.LoadFile(file) : LevelLibrary.Load(options.AssetsDir, name));
        if (watcher is not null) watcher.LastGood = level;
        using (World.Current!.BeginBatch())
        {
            var rig = BuildGameplayRig(scene, level?.Camera);
            if (level is null)
            {
                status.Problem = $"Level \"{name}\" cannot be played; the log says why.";
                return;
            }
            PlaceCamera(rig, level);
            LevelWatcher.Of(World.Current!)?.OnBuilt(rig);
            var template = LevelBuilder.BuildTemplate(level);
            var instance = SceneObject.Instantiate(template);
            status.Controller = rig.GameController;
            status.Level = instance;
            editor?.OnBuilt(rig);
        }
        if (options.WatchRun is { } run)
        {
            // Once: a rebuild of the level (after a tear) leaves the player playing.
            options.WatchRun = null;
            var watch = BestWatch.Build(null);
            watch.FreezeGame = true;
            watch.OpenWhenStarted(run, options.WatchHeading);
            status.StepAside = () => watch.Watching;
        }
        LevelLabReport.Install(World.Current!);
    }
}
