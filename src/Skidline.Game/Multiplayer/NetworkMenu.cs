using System.Globalization;
using System.Numerics;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer.Filter;
using Torvane.EditorTools;

namespace Skidline.Game.Multiplayer;

/// <summary>
/// The lobby's online menu: connects, joins the game's lobby and draws a centred window for the nickname,
/// the room to create and the rooms to join. What it shows follows the room service's state and one flag.
/// </summary>
public sealed class NetworkMenu : Component, IRoomCallbacks
{
    public const byte maxPlayers = 10;
    public const string _localPlayerNamePref = "localPlayerNamePref";
    public const string _sceneNamePref = "sceneNamePref";
    /// <summary>
    /// These 11 characters plus four digits make 15, the longest name UpdateCachedRoomList accepts
    /// for a new room. Changing the prefix means changing the test there as well.
    /// </summary>
    public const string SceneNamePrefix = "drv8 scene ";
    public const string CreateText = "Create Scene";
    public const string CreatingText = "Creating Scene...";
    public const string JoinText = "Join";
    public const string JoinFailedPrefix = "Joining scene failed: ";
    public const double ErrorSeconds = 6;
    public const int MaxNameLength = 14;

    /// <summary>Seconds before the first retry after a lost connection; each failed retry doubles it, up to the most.</summary>
    public const double FirstRetrySeconds = 2;
    public const double MostRetrySeconds = 30;
    public const string ReconnectText = "Reconnect";
    public const string NameRefusedPrefix = "Nickname refused: ";
    public const string StoredNameRefusedPrefix = "The stored nickname was not used: ";

    /// <summary>What the log says when the error line shows a text, so a run without a screen can be checked.</summary>
    public const string ErrorLineLogText = "online menu: ";
    public const string DisconnectedText = "Disconnected";
    public const string CreateUnknownMapText = "The chosen map is not one of this game's maps: pick Map 1, 2 or 3.";
    public const string UnknownMapText = "its map is not one of this game's maps";

    private static readonly ClassWide<string> s_roomNameToJoin = new("NetworkMenu.RoomNameToJoin", string.Empty);
    private static readonly ClassWide<string> s_lastDisconnectCause = new("NetworkMenu.LastDisconnectCause", string.Empty);

    public GuiSkin? _skin;
    public GuiSkin? _skin2;
    public Vector2 WidthAndHeight = new(600, 400);
    public Rect MenuWindow;
    public float PlayerSceneLabelWidth;
    public float TextFieldsWidth;
    public float RegenSceneNrTexHeight;
    public float CreateSceneButtonWidth;
    public float CreateSceneButtonHeight;
    public float SceneNamePropsWidth;
    public float JoinSceneButtonWidth;
    public float JoinSceneButtonHeight;
    public float CountOfPlayersLabelWidth;
    public int calculatedFontSize = 24;
    /// <summary>
    /// Share of the screen height: at 1080 pixels 0.045 gives 48.6, cut to a font size of 48.
    /// </summary>
    public float fontSizeMultiplier = 0.045f;
    public string btnCreateText = CreateText;
    public string btnJoinText = JoinText;
    /// <summary>
    /// True while a create or join is under way. It guards PressCreate and PressJoin as well as
    /// greying the buttons, so scripted calls are held back too.
    /// </summary>
    public bool _create_Join_Buttons_Pressed;
    public string _localPlayerName = string.Empty;
    public string _sceneName = "drv8 scene 5418";
    public Texture2D? _regenSceneNrTex;
    public Vector2 scrollPos;
    public TextLabel? loadingText;
    public TextLabel? messageText;
    public SceneOperation? m_SceneLoadOpHandle;
    /// <summary>
    /// Keyed by room name. It is built up from the service's updates, not replaced by them, so it
    /// has to be cleared whenever the lobby is joined or lost.
    /// </summary>
    public readonly Dictionary<string, RoomInfo> cachedRoomList = [];
    /// <summary>
    /// Zero-based map index; the "map" room property holds the same number plus one.
    /// </summary>
    public int selectedMapPref;

    /// <summary>The lobby's version gate, set with the scene: the menu connects once it has read the server's document.</summary>
    public AppVersionGate? versionGate;

    private string _errorDialog = string.Empty;
    private bool _started;
    private bool _leavingRefusedRoom;
    private bool _connectWhenGateDone;

    // What the nickname field holds, and why the room service would refuse it (null: it takes it).
    private string _nickField = string.Empty;
    private string? _nickProblem;
    private string _nickNotice = string.Empty;

    // A disconnect's reason stays on the error line until the game is connected again.
    private bool _holdError;

    // While the lobby is open and offline, it tries again on its own, waiting longer after each failure.
    private double _retryDelay;
    private double _nextRetryAt = double.MaxValue;

    public static string RoomNameToJoin { get => s_roomNameToJoin.Value; set => s_roomNameToJoin.Value = value; }

    /// <summary>Why the connection ended while no lobby was open (in a map): the next lobby shows it.</summary>
    public static string LastDisconnectCause { get => s_lastDisconnectCause.Value; set => s_lastDisconnectCause.Value = value; }

    /// <summary>The lobby every client of this game joins.</summary>
    public static string Game_Lobby => GameProperties.Lobby_Scene_Name;

    public string ErrorDialog
    {
        get => _errorDialog;
        private set
        {
            // The texts come from the server too (refusals, failures): one short printable line.
            value = Printable(value);
            _errorDialog = value;
            if (value.Length > 0)
            {
                timeToClearDialog = Time.TimeAsDouble + ErrorSeconds;
                Log.Info(ErrorLineLogText + value);
            }
        }
    }

    public double timeToClearDialog { get; private set; }

    /// <summary>
    /// Looked up on each use and possibly null, so callers test it or use a null-conditional call.
    /// </summary>
    private IRoomService? Service => Runtime.GetService<IRoomService>();

    protected override void Awake()
    {
        calculatedFontSize = (int)(fontSizeMultiplier * Runtime.Screen.Height);
        cachedRoomList.Clear();
        IRoomService? service = Service;

        string stored = Settings.GetString(_localPlayerNamePref, string.Empty);
        // A stored name the server would refuse is never sent: a fresh one goes instead, and the field says why.
        string? storedProblem = stored.Length > 0 ? service?.NicknameProblem(stored) : null;
        _localPlayerName = stored.Length > 0 && storedProblem is null ? stored : "player " + FourDigits();
        if (storedProblem is not null)
        {
            _nickNotice = StoredNameRefusedPrefix + storedProblem;
            Log.Warning(_nickNotice);
        }

        if (service is not null)
        {
            service.NickName = _localPlayerName;
        }

        _nickField = _localPlayerName;

        Settings.SetString(_localPlayerNamePref, _localPlayerName.ToLowerInvariant());

        string storedScene = Settings.GetString(_sceneNamePref, string.Empty);
        _sceneName = storedScene.Length > 0 ? storedScene : NewSceneName();
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        SetText(loadingText, string.Empty);
        SetText(messageText, string.Empty);
        CalculateGuiElementsSize();
        InvokeRepeating(nameof(CalculateGuiElementsSize), 0.24f, 0.24f);
        if (LastDisconnectCause.Length > 0)
        {
            ShowDisconnect(LastDisconnectCause);
            LastDisconnectCause = string.Empty;
        }

        if (service is not null && !service.IsConnected)
        {
            Reconnect();
        }
    }

    /// <summary>Goes online again (the Reconnect button), once the version gate has read the server's document.</summary>
    public void Reconnect()
    {
        _connectWhenGateDone = true;
        ConnectWhenGateDone();
    }

    private void ConnectWhenGateDone()
    {
        if (!_connectWhenGateDone || (versionGate.IsAlive() && !versionGate.Done))
        {
            return;
        }

        _connectWhenGateDone = false;
        if (Service is { IsConnected: false } service)
        {
            service.Connect();
        }
    }

    private void ShowDisconnect(string cause)
    {
        _retryDelay = Math.Min(MostRetrySeconds, Math.Max(FirstRetrySeconds, _retryDelay * 2));
        _nextRetryAt = Time.TimeAsDouble + _retryDelay;
        ErrorDialog = cause.Length > 0 ? cause : DisconnectedText;
        _holdError = true;
        SetText(loadingText, string.Empty);
    }

    /// <summary>A text fit for one line of the screen and the log: no control characters, not too long.</summary>
    public static string Printable(string text)
    {
        const int Most = 160;
        string line = string.Create(Math.Min(text.Length, Most), text, static (span, t) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(t[i]) ? ' ' : t[i];
            }
        });
        return text.Length > Most ? line + "…" : line;
    }

    protected override void OnEnable()
    {
        Service?.AddCallbackTarget(this);
        // Clears a press left over from before the menu was disabled, which would otherwise keep
        // the buttons blocked.
        ResetButtons();
    }

    protected override void OnDisable() => Service?.RemoveCallbackTarget(this);

    protected override void Start()
    {
        // A second Start would add another repeating OptimizedUpdate.
        if (_started)
        {
            return;
        }

        _started = true;
        InvokeRepeating(nameof(OptimizedUpdate), 0f, 0.1f);
        Settings.SetString(_sceneNamePref, _sceneName.ToLowerInvariant());
    }

    public string NewSceneName() => SceneNamePrefix + FourDigits();

    /// <summary>
    /// The bounds keep the number at four digits, which the name length check in
    /// UpdateCachedRoomList relies on.
    /// </summary>
    private string FourDigits() => Runtime.Random.Range(1001, 9999).ToString(CultureInfo.InvariantCulture);

    public void CalculateGuiElementsSize()
    {
        float sw = Runtime.Screen.Width;
        float sh = Runtime.Screen.Height;
        calculatedFontSize = (int)(fontSizeMultiplier * sh);
        WidthAndHeight = new Vector2(0.7f * sw, 0.98f * sh);
        float w = WidthAndHeight.X;
        float h = WidthAndHeight.Y;
        // Centres the window: on a 1920 by 1080 screen it is 1344 by 1058.4 and starts at x 288, y
        // 10.8. The sizes below are shares of this window, not of the screen.
        MenuWindow = new Rect((sw - w) / 2f, (sh - h) / 2f, w, h);
        PlayerSceneLabelWidth = 0.18f * w;
        TextFieldsWidth = 0.45f * w;
        RegenSceneNrTexHeight = 0.08f * h;
        CreateSceneButtonWidth = 0.32f * w;
        CreateSceneButtonHeight = 0.12f * h;
        SceneNamePropsWidth = 0.65f * w;
        JoinSceneButtonWidth = 0.15f * w;
        JoinSceneButtonHeight = 0.1f * h;
        CountOfPlayersLabelWidth = 0.45f * w;
    }

    protected override void OnGUI()
    {
        IRoomService? service = Service;
        if (service is null)
        {
            return;
        }

        if (_skin is not null)
        {
            Gui.Skin = _skin;
        }

        GuiSkin skin = Gui.Skin;
        skin.Label.FontSize = skin.Button.FontSize = skin.TextArea.FontSize = skin.TextField.FontSize = calculatedFontSize;
        skin.Label.FixedHeight = 0.06f * Runtime.Screen.Height;
        skin.VerticalScrollbar.FixedWidth = skin.VerticalScrollbarThumb.FixedWidth = 0.1f * WidthAndHeight.X;

        GuiLayout.Space(20);
        GuiLayout.Label(service.State.ToString());
        if (!service.IsConnectedAndReady)
        {
            if (service.State == RoomClientState.Disconnected && !_connectWhenGateDone)
            {
                // In the menu's window: the screen's left column holds the lobby's own buttons.
                GuiLayout.BeginArea(MenuWindow);
                GuiLayout.Space(40);
                bool reconnect = GuiLayout.Button(ReconnectText, CreateSceneButtonWidth, CreateSceneButtonHeight);
                GuiLayout.EndArea();
                if (reconnect)
                {
                    Reconnect();
                }
            }

            return;
        }

        Gui.Box(MenuWindow, string.Empty);
        GuiLayout.BeginArea(MenuWindow);
        GuiLayout.Space(40);

        GuiLayout.BeginHorizontal();
        GuiLayout.Label("Player:", PlayerSceneLabelWidth);
        _nickField = GuiLayout.TextField(ChatFilter.Global is null ? _nickField : ChatFilter.Filter(_nickField).output, MaxNameLength, TextFieldsWidth);
        GuiLayout.Space(400);
        if (Gui.Changed)
        {
            NicknameTyped(service);
        }

        GuiLayout.EndHorizontal();
        if (_nickNotice.Length > 0)
        {
            GuiLayout.Label(_nickNotice);
        }

        GuiLayout.Space(5);

        GuiLayout.BeginHorizontal();
        GuiLayout.Label("Scene:", PlayerSceneLabelWidth);
        GuiLayout.Label(_sceneName);
        if (_skin2 is not null)
        {
            Gui.Skin = _skin2;
        }

        if (GuiLayout.Button(_regenSceneNrTex, RegenSceneNrTexHeight, RegenSceneNrTexHeight))
        {
            _sceneName = NewSceneName();
        }

        Gui.Skin = skin;
        GuiLayout.FlexibleSpace();
        if (Gui.Changed)
        {
            Settings.SetString(_sceneNamePref, _sceneName.ToLowerInvariant());
        }

        Gui.Enabled = !_create_Join_Buttons_Pressed && _nickProblem is null;
        GuiLayout.FlexibleSpace();
        bool create = GuiLayout.Button(btnCreateText, CreateSceneButtonWidth, CreateSceneButtonHeight);
        Gui.Enabled = true;
        GuiLayout.Space(10);
        GuiLayout.EndHorizontal();
        if (create)
        {
            PressCreate();
        }

        GuiLayout.BeginHorizontal();
        GuiLayout.Space(10);
        GuiLayout.EndHorizontal();
        GuiLayout.Space(10);

        GuiLayout.BeginHorizontal();
        GuiLayout.Label(service.PlayersOnline.ToString(CultureInfo.InvariantCulture) + "  users are online.", CountOfPlayersLabelWidth);
        GuiLayout.Label(cachedRoomList.Count.ToString(CultureInfo.InvariantCulture) + "  scenes available:");
        GuiLayout.EndHorizontal();
        GuiLayout.Space(20);

        scrollPos = GuiLayout.BeginScrollView(scrollPos);
        string? join = null;
        foreach (RoomInfo room in cachedRoomList.Values)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(RoomLine(room), SceneNamePropsWidth);
            GuiLayout.FlexibleSpace();
            Gui.Enabled = !_create_Join_Buttons_Pressed && _nickProblem is null;
            if (GuiLayout.Button(btnJoinText, JoinSceneButtonWidth, JoinSceneButtonHeight))
            {
                join = room.Name;
            }

            Gui.Enabled = true;
            GuiLayout.Space(10);
            GuiLayout.EndHorizontal();
            GuiLayout.Space(10);
        }

        GuiLayout.Space(400);
        GuiLayout.EndScrollView();
        GuiLayout.EndArea();
        if (join is not null)
        {
            PressJoin(join);
        }
    }

    /// <summary>The field's text becomes the nickname only when the room service would take it; otherwise the field says why.</summary>
    private void NicknameTyped(IRoomService service)
    {
        _nickProblem = service.NicknameProblem(_nickField);
        _nickNotice = _nickProblem is null ? string.Empty : NameRefusedPrefix + _nickProblem;
        if (_nickProblem is null)
        {
            service.NickName = _nickField;
            Settings.SetString(_localPlayerNamePref, _nickField.ToLowerInvariant());
        }
    }

    /// <summary>
    /// Gives a line such as "drv8 scene 5418  ( map 2 )     3/10"; a room without a "map" property
    /// shows empty brackets.
    /// </summary>
    public static string RoomLine(RoomInfo room) =>
        string.Create(CultureInfo.InvariantCulture, $"{room.Name}  ( {room.Properties.GetValueOrDefault("map")} )     {room.PlayerCount}/{room.MaxPlayers}");

    /// <summary>What the create button does.</summary>
    public void PressCreate()
    {
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        if (_create_Join_Buttons_Pressed || _nickProblem is not null || Service is not { } service)
        {
            return;
        }

        // A room on no map of this game would load nothing, for its creator and for everyone who joins.
        if (GameProperties.SceneForMap(selectedMapPref) is null)
        {
            ErrorDialog = CreateUnknownMapText;
            return;
        }

        _create_Join_Buttons_Pressed = true;
        btnCreateText = CreatingText;
        string map = (selectedMapPref + 1).ToString(CultureInfo.InvariantCulture);
        service.CreateRoom(_sceneName.ToLowerInvariant(), new RoomOptions
        {
            IsVisible = true,
            MaxPlayers = maxPlayers,
            Properties = new Dictionary<string, string> { ["map"] = "map " + map },
        });
    }

    /// <summary>What a room's join button does.</summary>
    public void PressJoin(string roomName)
    {
        if (_create_Join_Buttons_Pressed || _nickProblem is not null || Service is not { } service)
        {
            return;
        }

        _create_Join_Buttons_Pressed = true;
        SetText(loadingText, SceneLoading.LoadingText);
        SetText(messageText, string.Empty);
        RoomNameToJoin = roomName;
        service.JoinRoom(roomName);
    }

    public void StartLoadingScene()
    {
        // Does nothing without a ready connection or when the index has no scene.
        if (Service is not { IsConnectedAndReady: true } || GameProperties.SceneForMap(selectedMapPref) is not { } scene)
        {
            return;
        }

        // The callback stores the load operation, which OptimizedUpdate then polls for its
        // progress.
        StartRoutine(SceneLoading.LoadScene_SinglePlayer(this, loadingText, scene, op => m_SceneLoadOpHandle = op));
    }

    public void DisconnectFromServer()
    {
        if (Service is { IsConnected: true } service)
        {
            service.Disconnect();
        }
    }

    public void OptimizedUpdate()
    {
        if (Service is { State: RoomClientState.Disconnected } && !_connectWhenGateDone && Time.TimeAsDouble >= _nextRetryAt)
        {
            _nextRetryAt = double.MaxValue;
            Reconnect();
        }

        ConnectWhenGateDone();
        if (m_SceneLoadOpHandle is { IsDone: false } op)
        {
            SetText(loadingText, SceneLoading.ProgressText(op.PercentComplete));
        }

        if (ErrorDialog.Length == 0)
        {
            SetText(messageText, string.Empty);
            return;
        }

        SetText(messageText, ErrorDialog);
        if (!_holdError && Time.TimeAsDouble >= timeToClearDialog)
        {
            timeToClearDialog = 0;
            ErrorDialog = string.Empty;
        }
    }

    /// <summary>
    /// Applies a list of changes: rooms that are not mentioned stay as they are.
    /// </summary>
    public void UpdateCachedRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (RoomInfo info in rooms)
        {
            // The service lists only visible rooms, so open and not removed is the whole test here.
            if (info.IsOpen && !info.RemovedFromList)
            {
                // A known room is replaced to refresh its player count; the name test is for rooms
                // seen for the first time.
                if (cachedRoomList.ContainsKey(info.Name))
                {
                    cachedRoomList[info.Name] = info;
                }
                else if (info.Name.Contains("drv8 scene", StringComparison.Ordinal) && info.Name.Length <= 15)
                {
                    cachedRoomList.Add(info.Name, info);
                }
            }
            else
            {
                // A closed room is dropped like a removed one and can return if a later update
                // shows it open. Removing an unknown name does nothing.
                cachedRoomList.Remove(info.Name);
            }
        }
    }

    private void ResetButtons()
    {
        _create_Join_Buttons_Pressed = false;
        btnCreateText = CreateText;
        btnJoinText = JoinText;
    }

    private static void SetText(TextLabel? label, string text)
    {
        // The labels are optional and may already be destroyed, so either case is passed over.
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }

    void IRoomCallbacks.OnConnectedToMaster()
    {
        _retryDelay = 0;
        _nextRetryAt = double.MaxValue;
        if (_holdError)
        {
            // Connected again: the reason stays its usual while, then goes.
            _holdError = false;
            timeToClearDialog = Time.TimeAsDouble + ErrorSeconds;
        }

        if (Service is { InLobby: false } service)
        {
            service.JoinLobby(Game_Lobby);
        }
    }

    void IRoomCallbacks.OnJoinedLobby()
    {
        // Starts from nothing, since rooms may have closed while no updates arrived.
        cachedRoomList.Clear();
        ResetButtons();
    }

    void IRoomCallbacks.OnLeftLobby() => cachedRoomList.Clear();

    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) => UpdateCachedRoomList(changed);

    /// <summary>
    /// The creator's map is already in selectedMapPref, set by PressCreate.
    /// </summary>
    void IRoomCallbacks.OnCreatedRoom() => StartLoadingScene();

    void IRoomCallbacks.OnJoinedRoom()
    {
        // The room client has no scene sync of its own: a joiner loads the map the room names.
        if (Service is not { IsMasterClient: false } service)
        {
            return;
        }

        if (MapIndexOf(service.RoomProperties.GetValueOrDefault("map")) is not { } map)
        {
            // A room that names no map of this game would leave the player on "Loading..." for good.
            ErrorDialog = JoinFailedPrefix + UnknownMapText;
            SetText(loadingText, string.Empty);
            _leavingRefusedRoom = true;
            service.LeaveRoom();
            return;
        }

        selectedMapPref = map;
        StartLoadingScene();
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        if (_leavingRefusedRoom)
        {
            _leavingRefusedRoom = false;
            ResetButtons();
            BackToLobby();
        }
    }

    /// <summary>The map index (0 to 2) a room's "map" property names ("map 1" to "map 3"), or null.</summary>
    public static int? MapIndexOf(string? property)
    {
        const string prefix = "map ";
        if (property is null || !property.StartsWith(prefix, StringComparison.Ordinal)
            || !int.TryParse(property.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || GameProperties.SceneForMap(n - 1) is null)
        {
            return null;
        }

        return n - 1;
    }

    void IRoomCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        ErrorDialog = message;
        SetText(loadingText, string.Empty);
        // The refused name may be taken, so the next attempt gets a new one, which is also stored.
        _sceneName = NewSceneName();
        Settings.SetString(_sceneNamePref, _sceneName.ToLowerInvariant());
        ResetButtons();
        BackToLobby();
    }

    void IRoomCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        ErrorDialog = JoinFailedPrefix + message;
        SetText(loadingText, string.Empty);
        // Released before going back to the lobby, so the player can try again even if that join
        // is skipped.
        ResetButtons();
        BackToLobby();
    }

    /// <summary>A refused create or join leaves the lobby on the server: back in, so the room list keeps coming.</summary>
    private void BackToLobby()
    {
        // Joining makes sense only on a ready connection that is in neither the lobby nor a room.
        if (Service is { IsConnectedAndReady: true, InLobby: false, InRoom: false } service)
        {
            service.JoinLobby(Game_Lobby);
        }
    }

    void IRoomCallbacks.OnDisconnected(string cause)
    {
        cachedRoomList.Clear();
        ResetButtons();
        ShowDisconnect(cause);
    }

    // The player reads the reason in words; the technical cause is already in the log.
    void IRoomCallbacks.OnDisconnected(RoomDisconnect disconnect) => ((IRoomCallbacks)this).OnDisconnected(disconnect.Reason);
}
