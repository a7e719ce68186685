/*
 * Builds the showroom and holds the shared steps for choosing a car, filter or map. Build makes
 * the room, camera and interface first, then the cars, and attaches the ShowroomMenu last, because
 * each stage needs references made by the one before. That menu object is the shared hub: the
 * panels and carousels fill its fields, and the cars take their paint sliders from it. Touch and
 * keyboard meet in the same item and menu methods, so a selection stores its index first and is
 * then applied by the menu.
 */
using System.Globalization;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Luts;
using Skidline.Content.Maps;
using Skidline.Content.Procedural;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>
/// The car showroom: the chosen car on a lit turntable floor before a curved backdrop, the orbit camera,
/// and the menu: car and filter carousels along the bottom, paint on the left, maps and play on the right.
/// The middle of the screen stays free for turning the camera.
/// </summary>
public static class ShowroomScene
{
    public static string Name => GameProperties.CarShowroom_Scene_Name;

    /// <summary>The point the camera orbits: about the middle of a car's height.</summary>
    public static readonly Vector3 CarCentre = new(0f, 0.62f, 0f);

    /// <summary>
    /// The order of the calls is fixed by what they hand on: the camera's orbit component goes to
    /// BuildUi for the auto-rotate toggle, and BuildUi sets the sliders that the car loop copies.
    /// </summary>
    public static void Build(GameRuntime runtime)
    {
        SceneObject managerObject = runtime.CreateObject("Showroom Manager");
        ShowroomManager manager = managerObject.AddComponent<ShowroomManager>();

        BuildRoom(runtime);
        (SceneObject camObject, CameraRotate orbit) = BuildCamera(runtime);

        // Created detached, so that its methods can be bound and its fields filled before line-up
        // on a scene object at the end of Build.
        var menu = new ShowroomMenu { mainCam = camObject, filterNames = ColorFilters.Names };
        BuildUi(runtime, menu, manager, orbit);

        SceneObject cars = runtime.CreateObject("Showroom Cars");
        // One index serves for the car's design, its place in playerCars and its carousel item, so
        // these lists must keep the same order.
        for (int i = 0; i < GameProperties.PlayerCars.Count; i++)
        {
            DisplayCar car = ShowroomCars.Build(runtime, i, cars.Transform);
            CarsBodyColor_Showroom paint = car.Root.AddComponent<CarsBodyColor_Showroom>();
            paint._gameCarBody = car.Body;
            // All the cars refer to the same three scrollbars, which BuildUi must already have
            // created.
            paint.redUIScrollbar = menu.redUIScrollbar;
            paint.greenUIScrollbar = menu.greenUIScrollbar;
            paint.blueUIScrollbar = menu.blueUIScrollbar;
            car.Root.AddComponent<Wheels_Showroom>()._wheelModelsList.AddRange(car.Wheels);
            // Each car is left inactive once wired, so none is showing when the loop ends.
            car.Root.SetActive(false);
            menu.playerCars.Add(car.Root);
        }

        // The menu counts maps from 0 and DirectStart.Prepare gets a number one higher, so map 0
        // is passed as 1. The car index goes through unchanged.
        menu.OnSinglePlayerStart = (map, car) => DirectStart.Prepare(runtime, map + 1, car);
        SceneObject menuObject = runtime.CreateObject("Showroom Menu");
        menuObject.AddComponent(menu);
        // The keys reuse the code behind the on-screen controls: stepping goes through the
        // carousel items and a number presses the map's button, so their checks apply to both.
        menuObject.AddComponent(new MenuKeys
        {
            OnBack = manager.LoadLevel_Splash,
            OnPrevious = () => StepCar(menu, -1),
            OnNext = () => StepCar(menu, 1),
            OnUp = () => StepFilter(menu, 1),
            OnDown = () => StepFilter(menu, -1),
            OnNumber = map => SelectMap(menu, map),
            OnChoose = () => Play(menu),
            OnAlternate = menu.RandomColor,
        });
        runtime.CreateObject("Car Pictures").AddComponent<CarPictures>();
        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();
    }

    /// <summary>The car before or after the stored one, chosen as a touch on its carousel item would.</summary>
    public static void StepCar(ShowroomMenu menu, int step)
    {
        ArgumentNullException.ThrowIfNull(menu);
        int count = menu.scrollViewItems.Length;
        // The remainder is taken twice because % keeps the sign in C#. With 5 cars, stored index 0
        // and step -1 give -1, then 4, the last car; index 4 and step 1 give 0. The array must not
        // be empty, since a remainder by zero throws.
        int next = (((menu.Settings.GetInt(GamePrefs.Selected_Car_Pref, 0) + step) % count) + count) % count;
        // An empty slot gives null and a refused click gives false; in both cases Select_Car is
        // not run.
        if (menu.scrollViewItems[next]?.OnClick() == true)
        {
            menu.Select_Car();
        }
    }

    /// <summary>
    /// Steps through the filters as StepCar does through the cars, starting from the stored filter
    /// index. The camera's ColorGradingEffect is given the same preference key.
    /// </summary>
    public static void StepFilter(ShowroomMenu menu, int step)
    {
        ArgumentNullException.ThrowIfNull(menu);
        int count = menu.scrollViewItemsLUT.Length;
        // Wraps at both ends: with 6 filters, index 5 and step 1 give 0, and index 0 and step -1
        // give 5.
        int next = (((menu.Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0) + step) % count) + count) % count;
        if (menu.scrollViewItemsLUT[next]?.OnClick() == true)
        {
            menu.Select_LUT();
        }
    }

    /// <summary>
    /// Takes a map index counted from 0. It presses the real button instead of calling the menu, so
    /// a button that is not interactable also blocks the key, and an index past the last button
    /// does nothing.
    /// </summary>
    private static void SelectMap(ShowroomMenu menu, int map)
    {
        if (map < menu.sceneSelect_UIButtons.Count && menu.sceneSelect_UIButtons[map].IsInteractable())
        {
            menu.sceneSelect_UIButtons[map].Press();
        }
    }

    /// <summary>
    /// Starts a game from the keyboard only while the play buttons are active in the scene. The
    /// pattern also fails on null, so nothing happens when no play buttons are found.
    /// </summary>
    private static void Play(ShowroomMenu menu)
    {
        if (PlayButtons(menu) is { ActiveInHierarchy: true })
        {
            menu.Call_LoadLevel_SinglePlayer();
        }
    }

    /// <summary>
    /// Searches just the root objects of the active scene, not their children, so the component's
    /// object has to stay at the root. The search is repeated on each call, and gives null when no
    /// root object carries the component.
    /// </summary>
    private static SceneObject? PlayButtons(ShowroomMenu menu) =>
        menu.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<Instantiate_LoadPlayerCars>()).FirstOrDefault(h => h is not null)?.playButtons;

    /// <summary>
    /// Sets the environment, then builds floor, wall, lamp ring and lights under one "Room" object
    /// centred on the origin, where the cars stand.
    /// </summary>
    private static void BuildRoom(GameRuntime runtime)
    {
        RenderEnvironment env = RenderWorld.Of(runtime).Environment;
        // Reset has to come before the assignments below, or it would undo them.
        env.Reset();
        env.SkyZenith = new ColorRGBA(0.05f, 0.06f, 0.09f);
        env.SkyHorizon = new ColorRGBA(0.22f, 0.25f, 0.32f);
        env.SkyGround = new ColorRGBA(0.1f, 0.1f, 0.12f);
        // The same colour as the camera's background, so fogged surfaces and empty background
        // agree.
        env.FogColor = new ColorRGBA(0.08f, 0.09f, 0.12f);
        env.FogDensity = 0.01f;

        SceneObject room = runtime.CreateObject("Room");
        // Two submeshes: 0 is the floor and 1 the turntable. The materials passed to Draw below
        // follow that order.
        var floor = new MeshBuilder(2);
        Disc(floor, 0, 16f, 0f, 48);
        // Raised by 0.01 above the floor, because two surfaces at the same height would flicker
        // against each other.
        Disc(floor, 1, 3.3f, 0.01f, 48);
        Draw(runtime, room, "Floor", floor.ToMesh("Showroom Floor"), CarMaterials.Lit("Floor", new ColorRGBA(0.16f, 0.17f, 0.2f), 0.75f, 0.1f), CarMaterials.Lit("Turntable", new ColorRGBA(0.42f, 0.44f, 0.48f), 0.9f, 0.6f));

        var wall = new MeshBuilder(1);
        const int segments = 48;
        for (int i = 0; i < segments; i++)
        {
            // Each of the 48 segments spans 7.5 degrees. The wall's radius of 15 is inside the
            // floor's 16, which leaves no gap at its foot.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 p0 = new(MathF.Cos(a0) * 15f, 0f, MathF.Sin(a0) * 15f), p1 = new(MathF.Cos(a1) * 15f, 0f, MathF.Sin(a1) * 15f);
            // The sum of the two foot points aims at the middle of the segment, so its negated
            // direction faces the room's centre. Both points have height 0, which keeps the normal
            // level.
            Vector3 inward = -Vector3.Normalize(p0 + p1);
            wall.Quad(0, p1, p0, p0 + new Vector3(0, 9f, 0), p1 + new Vector3(0, 9f, 0), inward);
        }

        Draw(runtime, room, "Backdrop", wall.ToMesh("Showroom Backdrop"), CarMaterials.Lit("Backdrop", new ColorRGBA(0.2f, 0.23f, 0.3f), 0.2f, 0f));

        // A ring of small lamps round the turntable, turning slowly.
        SceneObject ring = runtime.CreateObject("Lamp Ring", room.Transform);
        // Turns the ring's local Z axis upwards. The lamps are laid out in local X and Y, so they
        // lie flat, and spinning about Z carries them round the turntable.
        ring.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        ring.AddComponent<Rotate>().rotateZSpeed = 12f;
        var lamps = new MeshBuilder(1);
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.Tau / 36f;
            // The 36 lamps sit 10 degrees apart at radius 3.45, just outside the turntable's edge
            // at 3.3.
            lamps.Box(0, new Vector3(MathF.Cos(a) * 3.45f, MathF.Sin(a) * 3.45f, 0f), new Vector3(0.12f, 0.12f, 0.03f));
        }

        // Smoothing is off so that the boxes keep their hard edges.
        Draw(runtime, ring, "Lamps", lamps.ToMesh("Lamp Ring", smooth: false), new Material(ShaderNames.Glow, "Lamp Glow") { Color = new ColorRGBA(1.2f, 0.75f, 0.2f) });

        SceneObject sun = runtime.CreateObject("Key Light", room.Transform);
        // The angles are in radians: a yaw of 2.4 is about 138 degrees and a pitch of 0.95 about
        // 54.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(2.4f, 0.95f, 0f);
        Light key = sun.AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Color = new ColorRGBA(1f, 0.97f, 0.92f);
        key.Intensity = 1.1f;
        // The environment needs to be told which light is its sun; this one is kept for that as
        // well as being a light in the room.
        env.Sun = key;
        Point(runtime, room, "Fill Light", new Vector3(-5f, 3.5f, -4f), new ColorRGBA(0.55f, 0.7f, 1f), 1.4f);
        Point(runtime, room, "Rim Light", new Vector3(4f, 4f, -6f), new ColorRGBA(1f, 0.85f, 0.7f), 1.6f);
        Point(runtime, room, "Front Light", new Vector3(3f, 3f, 5f), new ColorRGBA(1f, 1f, 1f), 1.2f);
    }

    private static (SceneObject Camera, CameraRotate Orbit) BuildCamera(GameRuntime runtime)
    {
        // The orbit component follows a Transform, so the fixed centre point gets an object of its
        // own.
        SceneObject target = runtime.CreateObject("Cam Target");
        target.Transform.Position = CarCentre;

        SceneObject camObject = runtime.CreateObject("Showroom Camera");
        camObject.Tag = Tags.MainCamera;
        camObject.Transform.Rotation = MathUtil.FromEulerDegrees(14f, 150f, 0f);
        // Needs the rotation set just above, as Forward comes from it. Backing off 5.6 units along
        // the view puts the car's centre in mid-frame, at the same distance as the orbit's
        // averageDistance.
        camObject.Transform.Position = CarCentre - (camObject.Transform.Forward * 5.6f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.NearClipPlane = 0.1f;
        // Far enough for the whole room: at the greatest orbit distance of 7.5, the opposite wall
        // is about 22.5 units away.
        cam.FarClipPlane = 80f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new ColorRGBA(0.08f, 0.09f, 0.12f);
        // Shows every layer but the one used for car pictures. The shift makes a mask with that
        // layer's bit alone, and ~ inverts it: for layer 3, bit 3 is cleared and the rest stay
        // set.
        cam.CullingMask = ~(1 << CarPictures.StudioLayer);
        ColorFilters.AddTo(camObject);
        camObject.AddComponent<ColorGradingEffect>().FilterPrefKey = GamePrefs.Selected_LUT_Pref;
        // A little farther out than the component's own defaults, so the longest cars fit the frame.
        CameraRotate orbit = camObject.AddComponent(new CameraRotate { targetObject = target.Transform, main_Camera = cam, averageDistance = 5.6f, minDistance = 3.8f, maxDistance = 7.5f });
        return (camObject, orbit);
    }

    /// <summary>
    /// Fills the menu's label, slider, button and carousel fields, so it has to run before anything
    /// reads them.
    /// </summary>
    private static void BuildUi(GameRuntime runtime, ShowroomMenu menu, ShowroomManager manager, CameraRotate orbit)
    {
        Canvas canvas = MenuLayout.Canvas(runtime, "Showroom Canvas");
        UiElement root = MenuLayout.Group(canvas.Transform, "2D UI Root");
        // The panels, carousels and title labels hang under this one root, so they can be hidden
        // together.
        menu._2D_UI_Root = root.SceneObject;
        Transform r = root.Transform;

        // Top: the car's name, and the map and filter under it.
        TextLabel carName = MenuLayout.Pin(UiFactory.Label(r, "Car Name", default, string.Empty, 44f, TextAlign.Center), 0.5f, 0f, 0f, 10f, 700f, 54f);
        carName.Weight = FontWeight.Bold;
        carName.RaycastTarget = false;
        // Pinned by its middle, this label spans -254 to -14 from the centre line and the filter
        // label 14 to 254. With the text aligned inwards, both names meet the 20-unit dot between
        // them.
        TextLabel mapName = MenuLayout.Pin(UiFactory.Label(r, "Map Name", default, string.Empty, UiTheme.FontSize, TextAlign.Right), 0.5f, 0f, -134f, 64f, 240f, 30f);
        mapName.Color = UiTheme.Accent;
        TextLabel filterName = MenuLayout.Pin(UiFactory.Label(r, "Filter Name", default, string.Empty, UiTheme.FontSize, TextAlign.Left), 0.5f, 0f, 134f, 64f, 240f, 30f);
        filterName.Color = UiTheme.TextDim;
        MenuLayout.Pin(UiFactory.Label(r, "Dot", default, "·", UiTheme.FontSize, TextAlign.Center), 0.5f, 0f, 0f, 64f, 20f, 30f).Color = UiTheme.TextDim;
        menu.carNameLabel = carName;
        menu.mapNameLabel = mapName;
        menu.filterNameLabel = filterName;
        MenuLayout.Pin(UiFactory.Button(r, "Back", default, "Back", manager.LoadLevel_Splash), 0f, 0f, 20f, 20f, 110f, UiTheme.ControlHeight);

        BuildPaintPanel(r, menu, orbit);
        BuildMapPanel(runtime, r, menu);
        BuildCarousels(r, menu);

        // Parented to the canvas and not to the 2D root, so hiding that root leaves the loading
        // text visible.
        TextLabel loading = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Loading Text", default, string.Empty, UiTheme.TitleFontSize, TextAlign.Center), 0.5f, 0.5f, 0f, 0f, 600f, 50f);
        loading.Weight = FontWeight.Bold;
        loading.RaycastTarget = false;
        menu.loadingText = loading;
    }

    /// <summary>
    /// Builds the colour sliders and the auto-rotate toggle. It takes the orbit because the toggle
    /// and the camera component have to know each other.
    /// </summary>
    private static void BuildPaintPanel(Transform r, ShowroomMenu menu, CameraRotate orbit)
    {
        Image panel = MenuLayout.Pin(UiFactory.Panel(r, "Paint", default), 0f, 0f, 20f, 120f, 230f, 396f);
        menu.containerColors = panel.SceneObject;
        Transform p = panel.Transform;
        MenuLayout.Heading(p, "Header", new Rect(16, 10, 200, 32), "Paint");
        string[] names = ["Red", "Green", "Blue"];
        ColorRGBA[] tints = [new(0.95f, 0.3f, 0.28f), new(0.35f, 0.85f, 0.4f), new(0.35f, 0.55f, 1f)];
        var bars = new Scrollbar[3];
        for (int i = 0; i < 3; i++)
        {
            // Each colour takes 54 units: labels start at 48, 102 and 156, with their bars 24
            // units lower.
            UiFactory.Label(p, names[i] + " Label", new Rect(16, 48 + (i * 54), 198, 22), names[i], UiTheme.SmallFontSize).Color = UiTheme.TextDim;
            Scrollbar bar = UiFactory.Scrollbar(p, names[i] + " Bar", new Rect(16, 72 + (i * 54), 198, 18), horizontal: true);
            bar.Size = 0.12f;
            // The tint is applied only when the handle is an Image; another kind of handle keeps
            // its own look.
            if (bar.HandleRect is Image handle)
            {
                handle.Color = tints[i];
            }

            bar.NumberOfSteps = 0;
            bars[i] = bar;
        }

        // The position in the names array decides which channel a bar drives, so reordering the
        // names means reordering these lines too.
        menu.redUIScrollbar = bars[0];
        menu.greenUIScrollbar = bars[1];
        menu.blueUIScrollbar = bars[2];
        UiFactory.Button(p, "Random Paint", new Rect(16, 216, 198, UiTheme.ControlHeight), "Random paint", menu.RandomColor);
        Toggle auto = UiFactory.Toggle(p, "Auto Rotate", new Rect(16, 272, 198, UiTheme.ControlHeight), "Auto-rotate", isOn: true);
        // The orbit gets the toggle itself because AutoRotateOnOff takes no argument and the
        // listener drops the new value. The listener is added after the toggle is created as on,
        // so creating it does not call the orbit.
        orbit.mCheck = auto;
        auto.OnValueChanged.AddListener(_ => orbit.AutoRotateOnOff());
        UiFactory.Button(p, "Home Page", new Rect(16, 332, 95, 40), "Home", menu.GoToTorvaneGames);
        UiFactory.Button(p, "Download Page", new Rect(119, 332, 95, 40), "Download", menu.GoToDownloadGame);
    }

    private static void BuildMapPanel(GameRuntime runtime, Transform r, ShowroomMenu menu)
    {
        // Anchored to the right edge, so the offset is negative: the panel ends 20 units inside
        // it, mirroring the paint panel.
        Image panel = MenuLayout.Pin(UiFactory.Panel(r, "Maps", default), 1f, 0f, -20f, 120f, 230f, 396f);
        Transform p = panel.Transform;
        MenuLayout.Heading(p, "Header", new Rect(16, 10, 200, 32), "Map");
        Action[] select = [menu.Select_Map1, menu.Select_Map2, menu.Select_Map3];
        for (int i = 0; i < 3; i++)
        {
            // The buttons are added in map order, which SelectMap relies on when it indexes this
            // list. They start at 48, 100 and 152, above the play buttons at 218.
            menu.sceneSelect_UIButtons.Add(UiFactory.Button(p, "Map " + (i + 1).ToString(CultureInfo.InvariantCulture), new Rect(16, 48 + (i * 52), 198, UiTheme.ControlHeight), GameProperties.MapNames[i], select[i]));
        }

        // Grouped so that both buttons show or hide as one; Play tests this object's active state.
        UiElement play = MenuLayout.Group(p, "Play Buttons");
        UiFactory.Button(play.Transform, "Play", new Rect(16, 218, 198, 56), "Play", menu.Call_LoadLevel_SinglePlayer, primary: true);
        UiFactory.Button(play.Transform, "Online", new Rect(16, 284, 198, UiTheme.ControlHeight), "Online", menu.LoadLevel_Lobby);
        // Lies over the Play button's area but outside the group, so it can be seen while the
        // group is hidden.
        TextLabel wait = UiFactory.Label(p, "Please Wait", new Rect(16, 230, 198, 30), "Please wait...", UiTheme.SmallFontSize, TextAlign.Center);
        wait.Color = UiTheme.TextDim;
        TextLabel done = UiFactory.Label(p, "Loading Result", new Rect(16, 340, 198, 30), string.Empty, UiTheme.SmallFontSize, TextAlign.Center);
        done.Color = UiTheme.TextDim;
        // Created without a parent, because PlayButtons looks for this component among the scene's
        // root objects.
        runtime.CreateObject("Instantiate_LoadPlayerCars").AddComponent(new Instantiate_LoadPlayerCars { playButtons = play.SceneObject, PleaseWaitText = wait, LoadingResText = done });
    }

    /// <summary>
    /// Connects the carousels to the menu. StepCar and StepFilter index these two arrays, so they
    /// must be set before a key is handled.
    /// </summary>
    private static void BuildCarousels(Transform r, ShowroomMenu menu)
    {
        Carousels c = BuildCarousels(r, menu.Select_Car, menu.Select_LUT);
        menu.scrollViewItems = c.CarItems;
        menu.scrollViewItemsLUT = c.FilterItems;
    }

    /// <summary>The car and filter carousels along the bottom; a touched item stores its index, then <paramref name="selectCar"/> or <paramref name="selectFilter"/> runs.</summary>
    internal static Carousels BuildCarousels(Transform r, Action selectCar, Action selectFilter)
    {
        // Pinned by its bottom edge 62 units above the screen's, which clears the filter row: that
        // one starts at 8, is 52 high and so ends at 60.
        ScrollView cars = MenuLayout.Pin(UiFactory.ScrollView(r, "Car Carousel", default, horizontal: true, spacing: 10f), 0.5f, 1f, 0f, -62f, 1240f, 128f);
        // Free movement lets the first and last items reach the middle, where a limited row would
        // stop at its ends.
        cars.Movement = ScrollMovement.Unrestricted;
        cars.Content!.Size = new Vector2(0, 128f);
        CarouselCentering carCenter = cars.SceneObject.AddComponent<CarouselCentering>();
        carCenter.SpringStrength = 8f;
        carCenter.OnCenter.AddListener(Highlight);
        var items = new UICenterOnClick?[GameProperties.PlayerCars.Count];
        for (int i = 0; i < items.Length; i++)
        {
            // The item component below is not handed an index; just the name and the place in the
            // row carry it, so keep both in step with i.
            Image card = UiFactory.Panel(cars.Content.Transform, "Item_" + i.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, 164, 112), UiTheme.PanelRaised);
            card.CornerRadius = UiTheme.SmallRadius;
            RawImage picture = card.SceneObject.Runtime.CreateObject("Picture", card.Transform).AddComponent<RawImage>();
            picture.SetRect(4, 4, 156, 88);
            picture.Texture = CarPictures.Picture(i);
            TextLabel name = UiFactory.Label(card.Transform, "Name", new Rect(0, 90, 164, 22), GameProperties.DisplayName(GameProperties.PlayerCars[i]), UiTheme.SmallFontSize - 2f, TextAlign.Center);
            // Lets a press on the name reach the card, which carries the button.
            name.RaycastTarget = false;
            UICenterOnClick item = card.SceneObject.AddComponent<UICenterOnClick>();
            CarouselButton button = card.SceneObject.AddComponent<CarouselButton>();
            button.TargetGraphic = card;
            // The item is declared inside the loop, so each listener keeps its own. The selection
            // runs only if OnClick returns true.
            button.OnClick.AddListener(() =>
            {
                if (item.OnClick())
                {
                    selectCar();
                }
            });
            items[i] = item;
        }


        ScrollView filters = MenuLayout.Pin(UiFactory.ScrollView(r, "Filter Carousel", default, horizontal: true, spacing: 8f), 0.5f, 1f, 0f, -8f, 760f, 52f);
        filters.Movement = ScrollMovement.Unrestricted;
        filters.Content!.Size = new Vector2(0, 52f);
        filters.SceneObject.AddComponent<CarouselCentering>().OnCenter.AddListener(Highlight);
        IReadOnlyList<Texture2D> previews = FilterPreviews.All;
        // The number of filters comes from the previews, so ColorFilters.Names needs at least as
        // many entries, in the same order.
        var lutItems = new UICenterOnClickLUT?[previews.Count];
        for (int i = 0; i < lutItems.Length; i++)
        {
            // Named by the bare index, unlike the car cards with their "Item_" prefix.
            Image card = UiFactory.Panel(filters.Content.Transform, i.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, 148, 36), UiTheme.PanelRaised);
            card.CornerRadius = UiTheme.SmallRadius;
            Image preview = UiFactory.Picture(card.Transform, "Preview", new Rect(3, 3, 54, 30), previews[i]);
            preview.RaycastTarget = false;
            TextLabel name = UiFactory.Label(card.Transform, "Name", new Rect(62, 0, 84, 36), ColorFilters.Names[i], UiTheme.SmallFontSize - 4f);
            name.RaycastTarget = false;
            // The count is given when the item is made, so it is already set when the component is
            // added.
            UICenterOnClickLUT item = card.SceneObject.AddComponent(new UICenterOnClickLUT { FilterCount = previews.Count });
            CarouselButton button = card.SceneObject.AddComponent<CarouselButton>();
            button.TargetGraphic = card;
            button.OnClick.AddListener(() =>
            {
                if (item.OnClick())
                {
                    selectFilter();
                }
            });
            lutItems[i] = item;
        }

        return new Carousels(cars, filters, items, lutItems);
    }

    /// <summary>Rings the item a carousel centred on in the accent colour, and only that one.</summary>
    private static void Highlight(SceneObject centred)
    {
        // The other items are found through the parent row; an object without a parent has no row
        // to update.
        Transform? row = centred.Transform.Parent;
        if (row is null)
        {
            return;
        }

        foreach (Transform item in row.Children)
        {
            if (item.SceneObject.GetComponent<Image>() is { } card)
            {
                // Every card in the row is set again, on or off, so the ring leaves the earlier
                // item without its being remembered.
                bool on = item.SceneObject == centred;
                card.OutlineColor = on ? UiTheme.Accent : UiTheme.PanelOutline;
                card.OutlineWidth = on ? 2f : 1f;
            }
        }
    }

    /// <summary>
    /// Adds a flat, upward-facing disc to one submesh as a fan of triangles from the centre. The
    /// last segment ends at a full turn, which meets the first; 48 segments give 7.5 degrees each.
    /// </summary>
    private static void Disc(MeshBuilder b, int sub, float radius, float y, int segments)
    {
        var centre = new Vector3(0, y, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.Triangle(sub, centre, new Vector3(MathF.Cos(a0) * radius, y, MathF.Sin(a0) * radius), new Vector3(MathF.Cos(a1) * radius, y, MathF.Sin(a1) * radius), Vector3.UnitY);
        }
    }

    /// <summary>
    /// Materials are matched to submeshes by position, so pass them in submesh order.
    /// </summary>
    private static void Draw(GameRuntime runtime, SceneObject parent, string name, Mesh mesh, params Material[] materials) =>
        CarFactory.Draw(runtime.CreateObject(name, parent.Transform), mesh, materials);

    /// <summary>
    /// Adds a point light at a world position. The fixed range of 16 reaches the car from all three
    /// places used: the farthest, the rim light, is about 8.2 units from the origin.
    /// </summary>
    private static void Point(GameRuntime runtime, SceneObject parent, string name, Vector3 at, ColorRGBA color, float intensity)
    {
        SceneObject o = runtime.CreateObject(name, parent.Transform);
        o.Transform.Position = at;
        Light l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = 16f;
    }
}

/// <summary>The two carousels and their items.</summary>
internal sealed record Carousels(ScrollView CarView, ScrollView FilterView, UICenterOnClick?[] CarItems, UICenterOnClickLUT?[] FilterItems);
