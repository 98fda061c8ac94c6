/*
 * Walks the boot through the State values in order, from UserData to Wait. OnEnable enters the
 * first state, ChangeState runs the exit action of the old state and the entry action of the new
 * one, and Update polls whether the current state is finished. Slow services only set a flag or
 * report readiness, so the state advances from Update, at most one step a frame. Wait ends by
 * loading the game scene.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The boot scene's driver: brings the services up one state at a time, shows the loading bar and the
/// "Loading" caption, and opens the game scene once the last state is reached and the minimum time passed.
/// </summary>
public sealed class LoadScene : Behaviour
{
    public enum State { None = 0, UserData = 1, Lang = 2, InitTweening = 3, InitAds = 4, Gdpr = 5, InitSocial = 6, InitCloud = 7, RemoteConfig = 8, Fix = 9, Wait = 10, LastState = 11 }

    public const string GAME_SCENE = "GameMain";

    public GameObject? m_DialogPrefab;
    public Image? m_LoadingBar;
    public Text? m_LoadingText;
    GDPRConsentDialog? m_Dialog;
    public float LOADINGSEC = 3.0f;
    State m_State = State.None;
    /// <summary>
    /// Set from completion callbacks and polled in Update; volatile lets the polling see the write
    /// even if a callback runs on another thread.
    /// </summary>
    volatile bool m_bGdprCompleted;
    volatile bool m_bSocialSdk;
    /// <summary>
    /// Starts at 1 rather than 0, so with LOADINGSEC at 3 the minimum wait is about 2 seconds of
    /// frame time.
    /// </summary>
    float m_ElapsedSec = 1.0f;
    int m_LoadingCount;
    float m_LoadingElapsedSec;
    bool m_bFirstEnable = true;

    public State CurrentState => m_State;
    public float ElapsedSec => m_ElapsedSec;

    protected override void Awake()
    {
        Log.enabled = false;
        CloudServiceWrapper.Initialize();
    }

    protected override void OnEnable()
    {
        // Enabling the object again must not advance the state, so only the first enable starts
        // the boot.
        if (!m_bFirstEnable) return;
        m_bFirstEnable = false;
        if (m_LoadingBar != null) m_LoadingBar.fillAmount = 0f;
        Screen.neverSleep = true;
        ChangeState(m_State + 1);
    }

    public void NextState() => ChangeState(m_State + 1);

    public void ChangeState(State state)
    {
        // None and LastState cannot be entered: calling NextState during Wait would ask for 11 and
        // throw.
        if (state < State.UserData || state > State.Wait) throw new ArgumentOutOfRangeException(nameof(state));
        switch (m_State)
        {
            // Exit actions belong to the state being left, so they run before m_State changes.
            // Update leaves these two states only once their service reports itself initialized.
            case State.InitAds: AdManager.LoadFirstOnly(); break;
            case State.InitCloud: CheckAndSetUserProperties(); break;
        }
        Log.Info("LoadingState:" + state);
        // Assigned before the entry action, so that if the action fails, Update already polls the
        // new state.
        m_State = state;
        // A fault in an entry action ends that action only; the boot goes on to the next state as usual.
        Guarded("the entry of " + state, () => Enter(state));
    }

    void Enter(State state)
    {
        switch (state)
        {
            case State.UserData: UserDataUtil.Load(); break;
            case State.Lang: Language.Load(); break;
            case State.InitTweening: Tweens.Init(); break;
            case State.InitAds: AdManager.Initialize(); break;
            case State.Gdpr: EnterGdpr(); break;
            case State.InitSocial: EnterSocial(); break;
            case State.InitCloud: CloudServiceWrapper.Initialize(); break;
            case State.RemoteConfig: CloudServiceWrapper.InitializeRemoteConfig(); break;
            case State.Fix:
                AnalyticsEvents.OpenApp();
                UserDataUtil.RefreshLastAdsCompletedAt();
                UserDataUtil.Save();
                break;
        }
    }

    /// <summary>
    /// Relies on InitAds having come earlier, because the consent state is read from the ad
    /// manager. The dialog opens only if consent is not yet stored, the state is Applies and a
    /// prefab is set; otherwise the flag is set at once and the next Update moves on.
    /// </summary>
    void EnterGdpr()
    {
        var ads = AdManager.Instance;
        if (UserDataUtil.GetGDPRConsented() || ads == null || ads.m_ConsentDialogState != ConsentDialogState.Applies || m_DialogPrefab == null)
        {
            m_bGdprCompleted = true;
            return;
        }
        m_Dialog = Instantiate(m_DialogPrefab).GetComponent<GDPRConsentDialog>();
        // A prefab without the dialog component could never report completion, so the step counts
        // as done.
        if (m_Dialog == null) { m_bGdprCompleted = true; return; }
        m_Dialog.Show(_ => m_bGdprCompleted = true);
    }

    void EnterSocial()
    {
        var social = Services.Social;
        // An SDK that is already up is activated directly; otherwise the flag waits for the Init
        // callback, and Update stays in InitSocial until then.
        if (social.IsInitialized)
        {
            social.ActivateApp();
            m_bSocialSdk = true;
            return;
        }
        social.Init(() =>
        {
            social.ActivateApp();
            m_bSocialSdk = true;
        });
    }

    /// <summary>The install and play-day user properties, once the service client is up.</summary>
    public void CheckAndSetUserProperties()
    {
        // The install version and time are stored and reported only while missing, so later boots
        // keep the first values; the play day is reported on each call.
        if (string.IsNullOrEmpty(UserDataUtil.GetInstallVersion()))
        {
            var version = Application.version;
            UserDataUtil.SetInstallVersion(version);
            AnalyticsEvents.InstallVersion(version);
        }
        if (UserDataUtil.GetInstallUnixtime() <= 0)
        {
            int now = UserDataUtil.UnixTimestamp();
            UserDataUtil.SetInstallUnixtime(now);
            AnalyticsEvents.InstallUnixtime(now);
        }
        AnalyticsEvents.PlayDay(UserDataUtil.CalcPlayDay());
        UserDataUtil.Save();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        m_ElapsedSec += dt;
        m_LoadingElapsedSec += dt;
        if (m_LoadingElapsedSec >= 0.5f)
        {
            // The dots run from 0 to 6 and wrap, one step per half second: the first step shows
            // one dot, the seventh none.
            m_LoadingCount = (m_LoadingCount + 1) % 7;
            m_LoadingElapsedSec = 0f;
            if (m_LoadingText != null) m_LoadingText.text = "Loading" + new string('.', m_LoadingCount);
        }
        // The bar follows whichever is further along, time or state: 1.5 seconds into InitCloud's
        // count gives max(0.5, 7/11), about 0.64. Time alone fills it, at the moment Wait may end.
        if (m_LoadingBar != null) m_LoadingBar.fillAmount = MathF.Max(m_ElapsedSec / LOADINGSEC, (int)m_State / 11.0f);

        switch (m_State)
        {
            case State.UserData:
            case State.Lang:
            case State.InitTweening:
            case State.Fix:
                NextState();
                break;
            case State.InitAds:
                if (AdManager.Instance is { m_bInitialized: true }) NextState();
                break;
            case State.Gdpr:
                if (m_bGdprCompleted) NextState();
                break;
            case State.InitSocial:
                if (m_bSocialSdk) NextState();
                break;
            case State.InitCloud:
                if (CloudServiceWrapper.IsInitialized()) NextState();
                break;
            case State.RemoteConfig:
                if (CloudServiceWrapper.IsRemoteConfigLoaded()) NextState();
                break;
            case State.Wait:
                if (m_ElapsedSec >= LOADINGSEC)
                {
                    SceneManager.LoadScene(GAME_SCENE);
                    // None matches no case in the switch, so further frames before the scene
                    // changes do not request the load again.
                    m_State = State.None;
                }
                break;
        }
    }
}
