using System.Collections;
using System.Globalization;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services;
using PemberDash.Engine.UI;
using PemberDash.Game.State;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Game.Chase;

/// <summary>
/// The referee of the endless chase: it takes the chosen car from the shop, starts the run, steers
/// the player's car from the player's input, counts the score, keeps the camera rig, the minimap
/// and the endless ground on the player, pauses, and at the end of a run shows the game-over
/// screen, stores the best score and the money and reports the score to the leaderboard.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The score rate and the timed call that pays it keep their names.")]
public sealed class KestGameController : Behaviour
{
    /// <summary>The leaderboard every chase run is reported to.</summary>
    public const string LeaderboardName = "Pember Kings";

    public const string PlayerTag = "Player";
    public const string KillerTag = "Killer";

    public Transform? cameraHolder;
    public Transform? miniMap;
    public float cameraRotate;

    /// <summary>The chosen car's template, taken from the shop on wake; copied when the run starts.</summary>
    public Template? playerTemplate;

    /// <summary>The player's car, from the start of the run.</summary>
    public KestCar? playerObject;

    public float playerDirection;
    public Transform? groundObject;
    public LayerMask groundLayer = LayerMask.Everything;
    public float groundTextureSpeed = -0.4f;
    public float startDelay = 1f;
    public bool gameStarted;
    public Template? readyGoEffect;
    public int score;
    public int scorePerSecond = 1;
    public Transform? scoreText;
    public string scoreTextSuffix = "$";
    public string moneyStoredKey = SettingKeys.Money;
    public int highScore;
    public int scoreMultiplier = 1;
    public KestShop? shopMenu;
    public UiSlider? steeringWheel;
    public Transform? gameCanvas;
    public Transform? healthCanvas;
    public Transform? pauseCanvas;
    public Transform? gameOverCanvas;
    public bool isGameOver;
    public string mainMenuLevelName = "StartMenu";
    public AudioClip? soundGameOver;
    public string soundSourceTag = "GameController";
    public SceneObject? soundSource;
    public string confirmButton = "Submit";
    public string pauseButton = "Cancel";
    public bool isPaused;
    public int index;
    public Vector2 gameArea = new(10f, 10f);
    public bool wrapAroundGameArea;
    public bool alreadyRewarded;
    public AudioSource? DriftSFX;
    public bool canDrift = true;

    private MeshRenderer? groundRenderer;

    /// <summary>True once the game-over sequence has stored the run's money and score.</summary>
    public bool resultsStored { get; private set; }

    /// <summary>
    /// The double-score offer is closed: the player has left the game-over screen (restart, menu)
    /// or the reward was paid. A reward that arrives after that pays nothing, so it can never land
    /// in the next run.
    /// </summary>
    public bool rewardOfferClosed { get; private set; }

    /// <summary>This run's name on the leaderboard: a doubled run replaces its own entry.</summary>
    public string runId { get; private set; } = "";

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        if (shopMenu is null)
        {
            return;
        }
        shopMenu.currentItem = StoredSettings.GetInt(shopMenu.currentStoredKey, shopMenu.currentItem);
        var items = shopMenu.items;
        if (shopMenu.currentItem < 0 || shopMenu.currentItem >= items.Length)
        {
            return;
        }
        var template = items[shopMenu.currentItem].itemIcon;
        if (template is not null && template.Prototype.GetComponent<KestCar>() is null)
        {
            Log.Warning($"Shop car '{template.Name}' has no chase car on it; the scene's car is kept.");
            return;
        }
        playerTemplate = template ?? playerTemplate;
    }

    protected override void OnStarted()
    {
        if (RestartGameHack.Instance is { didPlay: true } hack)
        {
            hack.didRestart = true;
        }
        ChangeScore(0);
        LocalGameServices.Of(World).Initialise();
        ChaseRefs.Show(shopMenu?.SceneObject, false);
        ChaseRefs.Show(gameOverCanvas, false);
        ChaseRefs.Show(pauseCanvas, false);
        ChaseRefs.Show(gameCanvas, false);
        highScore = StoredSettings.GetInt(SettingKeys.HighScore(World.Scenes.ActiveName), 0);
        soundSource = SceneObject.FindWithTag(soundSourceTag);
        ChaseRefs.Show(steeringWheel?.SceneObject, false);
    }

    /// <summary>Starts the run (the scene's start button).</summary>
    public void StartGame()
    {
        if (playerTemplate is not null)
        {
            var car = playerTemplate.Instantiate();
            car.Tag = PlayerTag;
            playerObject = car.GetComponent<KestCar>();
        }
        if (GetComponent<KestSpawnAroundObject>() is { } spawner)
        {
            spawner.isSpawning = true;
        }
        ChaseRefs.Show(gameCanvas, true);
        readyGoEffect?.Instantiate();
        gameStarted = true;
        runId = Guid.NewGuid().ToString("N");
        if (scorePerSecond >= 1)
        {
            CallRepeating(nameof(ScorePerSecond), startDelay, 1f);
        }
        if (EngineInput.IsTouchDevice)
        {
            ChaseRefs.Show(steeringWheel?.SceneObject, true);
        }
    }

    protected override void OnFrame()
    {
        if (!gameStarted)
        {
            return;
        }
        if (startDelay > 0f)
        {
            startDelay -= Time.DeltaTime;
            return;
        }
        if (isGameOver)
        {
            // The keys wait for the run's money and score to be stored: leaving during the slow
            // motion before the game-over screen would lose them.
            // A button of the game-over screen that has the focus takes the confirm key itself.
            if (resultsStored)
            {
                if (EngineInput.GetButtonDown(confirmButton) && !ScreenButtonHasFocus())
                {
                    Restart();
                }
                else if (EngineInput.GetButtonDown(pauseButton))
                {
                    MainMenu();
                }
            }
            return;
        }
        if (ChaseRefs.IsLiveHere(playerObject))
        {
            playerDirection = ReadSteering();
            playerObject!.Rotate(playerDirection);
            if (wrapAroundGameArea)
            {
                WrapAround(playerObject.Transform);
            }
        }
        if (EngineInput.GetButtonDown(pauseButton))
        {
            if (isPaused)
            {
                Unpause();
            }
            else
            {
                Pause(true);
            }
        }
    }

    private static bool ScreenButtonHasFocus() => EventSystem.Current?.SelectedObject is { ActiveInHierarchy: true } focused && focused.GetComponent<Selectable>() is { } widget && widget.IsInteractable();

    private float ReadSteering()
    {
        if (!EngineInput.IsTouchDevice)
        {
            return EngineInput.GetAxis("Horizontal");
        }
        var held = EngineInput.GetMouseButton(0);
        if (steeringWheel is not null)
        {
            var direction = 0f;
            if (held)
            {
                direction = steeringWheel.Value;
            }
            else
            {
                steeringWheel.Value = 0f;
            }
            if (steeringWheel.SceneObject.FindChild("Wheel") is { } wheel)
            {
                wheel.Transform.EulerAngles = new Vector3(0f, 0f, -100f * direction);
            }
            return direction;
        }
        if (held)
        {
            if (canDrift && DriftSFX is { IsPlaying: false })
            {
                DriftSFX.Play();
            }
            return EngineInput.MousePosition.X > EngineInput.ScreenWidth / 2f ? 1f : -1f;
        }
        if (DriftSFX is { IsPlaying: true })
        {
            DriftSFX.Stop();
        }
        return 0f;
    }

    private void WrapAround(Transform player)
    {
        var width = gameArea.X;
        var depth = gameArea.Y;
        if (player.Position.X > width / 2f)
        {
            player.Translate(new Vector3(-width, 0f, 0f), inWorldSpace: true);
        }
        if (player.Position.X < -width / 2f)
        {
            player.Translate(new Vector3(width, 0f, 0f), inWorldSpace: true);
        }
        if (player.Position.Z > depth / 2f)
        {
            player.Translate(new Vector3(0f, 0f, -depth), inWorldSpace: true);
        }
        if (player.Position.Z < -depth / 2f)
        {
            player.Translate(new Vector3(0f, 0f, depth), inWorldSpace: true);
        }
    }

    protected override void OnAfterFrame()
    {
        if (!ChaseRefs.IsLiveHere(playerObject))
        {
            return;
        }
        var player = playerObject!.Transform;
        var position = player.Position;
        if (cameraHolder is not null)
        {
            cameraHolder.Position = position;
            if (cameraRotate > 0f)
            {
                var yaw = MathOps.BlendAngle(cameraHolder.EulerAngles.Y, player.EulerAngles.Y, Time.DeltaTime * cameraRotate);
                cameraHolder.Rotation = Rotations.FromEuler(0f, yaw, 0f);
            }
        }
        if (miniMap is not null)
        {
            miniMap.Position = position;
        }
        if (groundObject is not null)
        {
            groundObject.Position = position;
            groundRenderer ??= groundObject.SceneObject.GetComponent<MeshRenderer>();
            groundRenderer?.Material?.SetTextureOffset(Material.MainTextureProperty, new Vector2(position.X, position.Z) * groundTextureSpeed);
        }
    }

    /// <summary>Adds to the score unless the run has ended, and refreshes the score label.</summary>
    public void ChangeScore(int changeValue)
    {
        if (!isGameOver)
        {
            score += changeValue;
        }
        if (scoreText is null)
        {
            return;
        }
        if (scoreText.SceneObject.GetComponent<TextLabel>() is { } label)
        {
            label.Text = score.ToString(CultureInfo.InvariantCulture);
        }
        scoreText.SceneObject.GetComponent<AnimationPlayer>()?.Play();
    }

    public void SetScoreMultiplier(int setValue) => scoreMultiplier = setValue;

    public void ScorePerSecond() => ChangeScore(scorePerSecond);

    /// <summary>Items heal or hurt the player's car through here.</summary>
    public void ChangeHealth(float changeValue)
    {
        if (ChaseRefs.IsLiveHere(playerObject))
        {
            playerObject!.ChangeHealth(changeValue);
        }
    }

    public void Pause(bool showMenu)
    {
        isPaused = true;
        Time.TimeScale = 0f;
        if (showMenu)
        {
            ChaseRefs.Show(pauseCanvas, true);
            ChaseRefs.Show(gameCanvas, false);
        }
    }

    public void Unpause()
    {
        isPaused = false;
        Time.TimeScale = 1f;
        ChaseRefs.Show(pauseCanvas, false);
        ChaseRefs.Show(gameCanvas, true);
    }

    /// <summary>Ends the run after a delay of game time (sent by the player's car when it dies).</summary>
    public void GameOver(float delay)
    {
        // The dying car may be hit again before it is gone; the run ends once and pays once.
        if (isGameOver)
        {
            return;
        }
        StartRoutine(GameOverSequence(delay));
    }

    private IEnumerator GameOverSequence(float delay)
    {
        isGameOver = true;
        if (DriftSFX is { IsPlaying: true })
        {
            DriftSFX.Stop();
        }
        yield return Wait.Seconds(delay);
        ChaseRefs.Show(pauseCanvas, false);
        ChaseRefs.Show(gameCanvas, false);
        StoredSettings.SetInt(moneyStoredKey, StoredSettings.GetInt(moneyStoredKey, 0) + score);
        ReportScore();
        if (gameOverCanvas is not null)
        {
            ChaseRefs.Show(gameOverCanvas, true);
            SetLabel("Base/TextScore", score.ToString(CultureInfo.InvariantCulture));
            if (score > highScore)
            {
                highScore = score;
                StoredSettings.SetInt(SettingKeys.HighScore(World.Scenes.ActiveName), highScore);
            }
            SetLabel("Base/TextHighScore", highScore.ToString(CultureInfo.InvariantCulture));
            if (soundSource.IsAlive() && soundGameOver is not null && soundSource!.GetComponent<AudioSource>() is { } source)
            {
                source.Pitch = 1f;
                source.PlayOnce(soundGameOver);
            }
        }
        resultsStored = true;
    }

    /// <summary>The rewarded-ad payout: the run's score is paid once more and doubled, once per run.</summary>
    public void DoubleScore()
    {
        if (alreadyRewarded)
        {
            return;
        }
        // The offer belongs to the run on the game-over screen: not to a run still going, nor to
        // one the player has already left.
        if (!resultsStored || rewardOfferClosed)
        {
            Log.Info("Double score: no run is on offer (it is still going or it was left); nothing is paid.");
            return;
        }
        alreadyRewarded = true;
        rewardOfferClosed = true;
        StoredSettings.SetInt(moneyStoredKey, StoredSettings.GetInt(moneyStoredKey, 0) + score);
        score *= 2;
        ReportScore();
        SetLabel("Base/TextScore", "Score " + score.ToString(CultureInfo.InvariantCulture));
        ChaseRefs.Show(gameOverCanvas?.SceneObject.FindChild("Base/DoubleScoreBTN"), false);
        if (score > highScore)
        {
            highScore = score;
            StoredSettings.SetInt(SettingKeys.HighScore(World.Scenes.ActiveName), highScore);
        }
        SetLabel("Base/TextHighScore", "High Score  " + highScore.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Leaving the game-over screen closes the double-score offer and hides its button.</summary>
    public void CloseRewardOffer()
    {
        rewardOfferClosed = true;
        ChaseRefs.Show(gameOverCanvas?.SceneObject.FindChild("Base/DoubleScoreBTN"), false);
    }

    /// <summary>Reloads the scene for another go: the next run starts by itself, as after the restart button.</summary>
    public void Restart()
    {
        CloseRewardOffer();
        if (RestartGameHack.Instance is { } hack)
        {
            hack.didPlay = true;
        }
        World.Scenes.Load(World.Scenes.ActiveName);
    }

    public void MainMenu()
    {
        CloseRewardOffer();
        World.Scenes.Load(mainMenuLevelName);
    }

    private void ReportScore()
    {
        var services = LocalGameServices.Of(World);
        if (runId.Length > 0)
        {
            services.ReportScore(LeaderboardName, score, runId);
        }
        else
        {
            services.ReportScore(LeaderboardName, score);
        }
    }

    private void SetLabel(string path, string text)
    {
        if (gameOverCanvas?.SceneObject.FindChild(path)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
