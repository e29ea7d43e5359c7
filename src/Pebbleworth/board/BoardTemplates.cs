using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The board systems' templates: the object pool with the tile and piece templates, the move controller, the
/// grid manager with its settings, the world events, the animal keeper, the particles, the shared materials and
/// the camera rig with its virtual cameras. Each builder makes its object inactive, sets it up, then activates it.
/// </summary>
public static class BoardTemplates
{
    public const string TileLayer = "Tile";

    // ---- the object pool with its templates --------------------------------------------------------

    public static GameObject ObjectPoolTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("ObjectPool", parent);
        var pool = go.AddComponent<ObjectPool>();
        // The templates are the first steps of the pool's prewarm, one a step, in this order.
        var templates = GameTemplates.NewInactive("Templates", go.Transform).Transform;
        pool.Prepare(() => pool.TileTemplate = BuildTile(templates));
        pool.Prepare(() => pool.GrassTemplate = PieceTemplates.Grass(templates));
        pool.Prepare(() => pool.WaterTemplate = PieceTemplates.Water(templates));
        pool.Prepare(() => pool.RockTemplate = ThreatTemplates.Rock(templates));
        pool.Prepare(() => pool.DryTileTemplate = ThreatTemplates.DryTile(templates));
        pool.Prepare(() => pool.FireTemplate = ThreatTemplates.Fire(templates, ThreatSettings.Get().FireTurnsForDifficulties));
        pool.Prepare(() => pool.FactoryTemplate = ThreatTemplates.Factory(templates));
        pool.Prepare(() => pool.BigBoyRockTemplate = ThreatTemplates.BigRock(templates));
        pool.Prepare(() => pool.TotemTemplate = ThreatTemplates.Totem(templates));
        pool.Prepare(() => pool.PresentTemplate = ThreatTemplates.Present(templates));
        pool.Prepare(() => pool.PumpkinTemplate = ThreatTemplates.Pumpkin(templates));
        go.AddComponent<LegibleByNight>().Materials = ThreatTemplates.Materials();
        pool.Prepare(() => pool.TreeRedTemplate = GrowthTemplates.Tree(templates));
        pool.Prepare(() => pool.ForestTemplate = GrowthTemplates.Forest(templates));
        pool.Prepare(() => pool.HouseTemplate = GrowthTemplates.House(templates));
        pool.Prepare(() => pool.HouseTreeTemplate = GrowthTemplates.TreeHouse(templates));
        pool.Prepare(() => pool.FlowerTemplate = GrowthTemplates.Flower(templates));
        pool.Prepare(() => pool.ShrubTemplate = GrowthTemplates.Shrub(templates));
        pool.Prepare(() => pool.ShrubComboTemplate = GrowthTemplates.ShrubCombo(templates));
        var queue = new GameObject("ObjectQueue");
        queue.Transform.SetParent(go.Transform, false);
        queue.AddComponent<ObjectQueue>();
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// One tile: two earthy body bands, a dirt top and a grass top with tufts along its rim, and a collider on
    /// the tile layer that leads back to the tile.
    /// </summary>
    public static Tile BuildTile(Transform? parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("Tile", parent);
        var tile = go.AddComponent<Tile>();
        var top = go.AddComponent<TopSoil>();
        var ao = go.AddComponent<TileAO>();

        var upper = BoardLooks.AddRenderer(go.Transform, "Body", looks.BodyUpper, looks.DirtBodies[0]);
        var lower = BoardLooks.AddRenderer(go.Transform, "Base", looks.BodyLower, looks.TileBases[0]);
        tile.TileMeshRenderers = new MeshRenderer?[] { upper, lower };

        var dirt = BoardLooks.AddRenderer(go.Transform, "DirtHex", looks.DirtHex, looks.SharedDirt);
        var grass = BoardLooks.AddRenderer(go.Transform, "GrassHex", looks.GrassHex, looks.SharedGrass);
        var tufts = BoardLooks.AddRenderer(grass.Transform, "GrassEdges", looks.GrassTufts, looks.SharedGrassEdge);
        grass.GameObject.SetActive(false);

        top.TopsoilTile = tile;
        TopSoil.BuildLooks(top, go.Transform, dirt, grass, tufts);
        top.DirtHex = dirt.GameObject;
        top.DirtRenderer = dirt;
        top.GrassHex = grass.GameObject;
        top.GrassRenderer = grass;
        top.GrassEdges = tufts;
        tile.TileTopSoil = top;

        ao.MyTile = tile;
        TileAO.Build(ao, go);
        tile.AOGroup = ao;

        var colliderObject = new GameObject("Collider") { Layer = Layers.NameToLayer(TileLayer) };
        colliderObject.Transform.SetParent(go.Transform, false);
        colliderObject.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var collider = colliderObject.AddComponent<HexPrismCollider>().FitPrism(BoardLooks.TileRadius, 0.55f, HexOrientation.FlatTop);
        colliderObject.AddComponent<TileGetter>().AssignedTile = tile;
        tile.DryTileColliders = new Collider?[] { collider };

        var bind = new GameObject("PollutionBindPoint");
        bind.Transform.SetParent(go.Transform, false);
        bind.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        tile.PollutionBindPoint = bind;
        return tile;
    }

    // ---- the systems -------------------------------------------------------------------------------

    public static GameObject TouchManagerTemplate(Transform? parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("TouchManager", parent);
        var touch = go.AddComponent<TouchManager>();
        var hint = BoardLooks.AddRenderer(go.Transform, "SwipeHint", looks.HintArrow, looks.Hint);
        hint.GameObject.SetActive(false);
        touch.SwipeHint = hint.GameObject;
        // The hint bubble is part of the in-game display; the controller finds it at the first game start.
        go.SetActive(true);
        return go;
    }

    /// <summary>The board manager with its settings, the side scenery, the hearts and the world-space timers.</summary>
    public static GameObject GridManagerTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("GridManager", parent);
        var grid = go.AddComponent<GridManager>();
        grid.NewestRow = 0;
        grid.OldestRow = 7;
        grid.OffsetTileOffset = new Vector3(0f, 0f, 0.5f);
        grid.BackOfWorldEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        grid.BackOfWorldEaseTime = 0.6f;
        grid.DownEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        grid.BackEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        grid.UpEase = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.65f, 1.08f), new Keyframe(1f, 1f));
        grid.ShakeOnDrop = true;
        grid.DroppingShakeIntensity = 0.6f;
        grid.CollisionShakeTime = 0.25f;
        grid.CollisionShakeIntensity = 4f;

        // Our board stands at height 0: the marker stands on its tile tops.
        grid.BOWY = 0f;
        grid.BackOfWorldIndicator = BackOfWorldMarker.Build(go.Transform, GridManager.Columns, grid.RowOffSet * 0.5f, grid.OffsetTileOffset.Z, grid.BOWX);
        grid.SideSpawner = SideTemplates.Build(go.Transform);
        var hearts = Child<FractureColumnManager>(go.Transform, "Hearts");
        for (var x = 0; x < GridManager.Columns; x++)
        {
            var column = hearts.Columns[x] = Child<FracturedColumn>(hearts.Transform, "Column " + x);
            column.Column = x;
            column.BrokenVisual = FracturedColumn.BuildBrokenVisual(column.Transform);
        }
        HeartsPanelTemplate.Build(hearts.Transform, hearts);
        BirdTemplates.AddBirdController(go.Transform);
        Child<WorldSpaceUI>(go.Transform, "WorldSpaceUI");
        Child<FlyingPointUI>(go.Transform, "FlyingPointUI");
        go.SetActive(true);
        return go;
    }

    public static GameObject WorldEventManagerTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("WorldEventManager", parent);
        var events = go.AddComponent<WorldEventManager>();
        events.DifficultyTables = Child<DynamicDifficulty>(go.Transform, "DynamicDifficulty");
        var settings = ThreatSettings.Get();
        settings.Apply(events.DifficultyTables);
        settings.Apply(events);
        go.SetActive(true);
        return go;
    }

    /// <summary>The shared materials of tiles and pieces.</summary>
    public static GameObject MaterialManagerTemplate(Transform? parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("MaterialManager", parent);
        var m = go.AddComponent<MaterialManager>();
        m.DirtMaterials = looks.DirtBodies;
        m.TileBaseMats = looks.TileBases;
        m.WaterMaterials = looks.Waters;
        m.WaterUpgradeColor = looks.WaterTopMat.Color;
        // One growth material per direction a growth comes from (6 for the swiped tile itself), so grass can
        // spread over the dirt of one swipe without touching the settled grass.
        m.GrassMaterials = Enumerable.Range(0, 7).Select(i => new Material(looks.SharedGrass) { Name = "GrowingGrass" + i }).ToArray();
        m.GrassEdgeMaterials = Enumerable.Range(0, 7).Select(i => new Material(looks.SharedGrassEdge) { Name = "GrowingGrassEdge" + i }).ToArray();
        m.SharedGrassMaterial = looks.SharedGrass;
        m.SharedGrassEdgeMaterial = looks.SharedGrassEdge;
        m.SharedPollutedGrassMaterial = looks.PollutedGrass;
        m.SharedPollutedGrassEdgeMaterial = looks.PollutedGrassEdge;
        m.SharedDirtMaterial = looks.SharedDirt;
        m.MovingDirt = looks.MovingDirt;
        m.MovingGrass = looks.MovingGrass;
        m.MovingEdge = looks.MovingEdge;
        m.WaterPollutedTop = looks.WaterPollutedTop;
        m.WaterPollutedSides = looks.WaterPollutedSides;
        go.SetActive(true);
        return go;
    }

    // ---- the camera rig ----------------------------------------------------------------------------

    /// <summary>Where the game camera sits above the rig, and how it looks down on the board.</summary>
    public static readonly Vector3 GameCameraOffset = new(0f, 8.3f, 1.55f);

    public const float GameCameraPitch = 52f;

    /// <summary>Where the title's camera stands above the rig, and how little it looks down.</summary>
    public static readonly Vector3 MenuCameraOffset = new(4f, 4.2f, -4f);

    public const float MenuCameraPitch = 8f;

    /// <summary>
    /// The rig: it stands on the strip <see cref="CameraSettings.DistCamFromBlock"/> in front of the newest
    /// row; the virtual cameras hang under its shake parent. The game camera frames the five columns from the
    /// front row to the back of the board; the menu camera looks from higher up and further back.
    /// </summary>
    public static GameObject VirtualCameraManagerTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("VirtualCameraManager", parent);
        var rig = go.AddComponent<VirtualCameraManager>();
        var start = new Vector3(1.77f, 0f, -5.83f);
        rig.IPhone16x9 = new CameraSettings { StartingPos = start, StartingRot = Vector3.Zero, FieldOfView = 32f };
        rig.IPhoneX9x19p5 = new CameraSettings { StartingPos = start, StartingRot = Vector3.Zero, FieldOfView = 32f };
        rig.IPad3x4 = new CameraSettings { StartingPos = start, StartingRot = Vector3.Zero, FieldOfView = 32f };
        rig.DistancePerRow = 1f;

        var shake = new GameObject("ShakeParent");
        shake.Transform.SetParent(go.Transform, false);
        rig.ShakeParent = shake.Transform;

        var lens = new LensSettings(54f, 0.3f, 1000f);
        rig._gameCamera = Virtual(shake.Transform, "CM Game", GameCameraOffset, GameCameraPitch, lens);
        rig._tutorialCamera = Virtual(shake.Transform, "CM Tutorial", GameCameraOffset, GameCameraPitch, lens);
        // The photo camera moves in its own space: a pivot that stands where the game camera does, so that at
        // rest (local position and rotation zero) it sees what the game camera sees.
        var photoPivot = new GameObject("Screenshot Pivot");
        photoPivot.Transform.SetParent(shake.Transform, false);
        photoPivot.Transform.LocalPosition = GameCameraOffset;
        photoPivot.Transform.LocalRotation = EulerMath.FromEuler(GameCameraPitch, 0f, 0f);
        rig._screenshotCamera = Virtual(photoPivot.Transform, "CM Screenshot", Vector3.Zero, 0f, lens);
        // The menu camera stands low beside the strip and looks out over the world toward the mountains,
        // turned away from the gallery's stage on the other side.
        rig._menuCamera = Virtual(shake.Transform, "CM Menu", MenuCameraOffset, MenuCameraPitch, lens);
        // The gallery's camera looks at its stage beside the strip, a little from above.
        rig._animalMenuCamera = Virtual(shake.Transform, "CM Animal", GameUI.AnimalMenuTemplates.StagePosition + new Vector3(0f, 2.6f, -5.4f), 32f, lens);
        GameUI.AnimalMenuTemplates.Stage(go.Transform, rig._animalMenuCamera);
        rig._onStartCamera = Virtual(shake.Transform, "CM OnStart", new Vector3(0f, 16f, -4f), 45f, lens);
        go.SetActive(true);
        return go;
    }

    private static VirtualCamera Virtual(Transform parent, string name, Vector3 localPosition, float pitch, LensSettings lens)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = EulerMath.FromEuler(pitch, 0f, 0f);
        var camera = go.AddComponent<VirtualCamera>();
        camera.Lens = lens;
        camera.Priority = VirtualCameraManager.InactivePriority;
        return camera;
    }

    private static T Child<T>(Transform parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }
}
