using System.Globalization;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using UIText = QuenEngine.Platform.UI.Text;

namespace QuenEngine.Core;

/// <summary>
/// The screen shown while the game launches. It holds no launch logic: the script layer tells it
/// what to show through <see cref="Instance"/>, and the view only eases the progress bar toward
/// the target it was given, once per frame.
/// </summary>
/// <remarks>
/// Its elements come from the launch scene: <see cref="viewRoot"/> is set before the component
/// wakes, and the elements are found under it by the node paths below.
/// </remarks>
public class AOTLaunchView : Component
{
    public const int k_LaunchStep1 = 0;
    public const int k_LaunchStep2 = 1;
    public const int k_LaunchStep3 = 2;
    public const int k_LaunchStep4 = 3;
    public const int k_LaunchStep5 = 4;
    public const int k_LaunchStep6 = 5;

    public static readonly float[] k_LaunchStepPersent = [0.0f, 0.0f, 0.1f, 0.3f, 0.7f, 0.9f, 1.0f];

    private const float k_FastSpeed = 0.5f;
    private const float k_SlowSpeed = 0.1f;

    /// <summary>Node paths of the elements under <see cref="viewRoot"/>.</summary>
    public const string k_PathBackground = "Background";
    public const string k_PathLoadingBar = "LoadingBar";
    public const string k_PathLoadingBarFill = "LoadingBar/Bar";
    public const string k_PathLoadingDesc = "LoadingBar/Desc";
    public const string k_PathWaiting = "Waiting";
    public const string k_PathMessageBox = "MessageBox";
    public const string k_PathMessageBoxTips = "MessageBox/Tips";
    public const string k_PathMessageBoxConfirm = "MessageBox/BtnConfirm";
    public const string k_PathMessageButtonDesc = "MessageBox/BtnConfirm/Desc";
    public const string k_PathVersion = "Version";

    private static AOTLaunchView? s_Instance;

    private float m_TargetPercent;
    private Action? m_OnClickConfirmCallback;

    // The percentage last written, so a bar that stands still formats no new string each frame.
    private int m_ShownPercent = -1;

    private RawImage? m_ImgBackground;
    private UINode? m_LoadingBarGo;
    private Image? m_ImgLoadingBar;
    private UIText? m_TxtLoadingDesc;
    private UINode? m_WaitingGo;
    private UINode? m_MessageBoxGo;
    private UIText? m_TxtMessageBoxTips;
    private Button? m_BtnMessageBoxConfirm;
    private UIText? m_TxtMessageButtonDesc;
    private UIText? m_TxtVersion;

    public static AOTLaunchView? Instance => s_Instance;

    /// <summary>The view's own UI tree, given by the scene before the component wakes.</summary>
    public UINode? viewRoot { get; set; }

    protected override void Awake()
    {
        s_Instance = this;
        BindElements();
        if (m_ImgLoadingBar != null)
            m_ImgLoadingBar.fillAmount = 0f;
        m_BtnMessageBoxConfirm?.onClick.AddListener(OnClickConfirm);
    }

    protected override void OnDestroy()
    {
        s_Instance = null;
    }

    protected override void Update()
    {
        if (m_ImgLoadingBar == null)
            return;
        float fill = m_ImgLoadingBar.fillAmount;
        if (fill >= 1.0f)
            return;
        float dt = Time.deltaTime;
        float value;
        if (fill < m_TargetPercent)
        {
            value = fill + dt * k_FastSpeed;
            if (value >= m_TargetPercent)
                value = m_TargetPercent;
        }
        else
        {
            // Past its target the bar creeps on, at most 0.1 further and never to full.
            value = fill + dt * k_SlowSpeed;
            if (value >= m_TargetPercent + 0.1f)
                value = m_TargetPercent + 0.1f;
            if (value > 0.99f)
                value = 0.99f;
        }
        m_ImgLoadingBar.fillAmount = value;
        // The text follows the bar as drawn: a target outside 0..1 must not read "-90%" or "103%".
        int percent = (int)(m_ImgLoadingBar.fillAmount * 100);
        if (m_TxtLoadingDesc != null && percent != m_ShownPercent)
        {
            m_ShownPercent = percent;
            m_TxtLoadingDesc.text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
    }

    /// <summary>Moves the view under <paramref name="parent"/>, keeping its local placement.</summary>
    public void SetParent(UINode parent)
    {
        viewRoot?.SetParent(parent, false);
    }

    public void SetActive(bool value)
    {
        viewRoot?.SetActive(value);
        gameObject.SetActive(value);
    }

    /// <summary>Applies to the percentage, the message and the button label; the version line keeps its font.</summary>
    public void SetFont(Font font)
    {
        if (m_TxtLoadingDesc != null)
            m_TxtLoadingDesc.font = font;
        if (m_TxtMessageBoxTips != null)
            m_TxtMessageBoxTips.font = font;
        if (m_TxtMessageButtonDesc != null)
            m_TxtMessageButtonDesc.font = font;
    }

    public void SetBackgroundTexture(Texture2D texture)
    {
        if (m_ImgBackground != null)
            m_ImgBackground.texture = texture;
    }

    public void SetProgressBarActive(bool value)
    {
        m_LoadingBarGo?.SetActive(value);
    }

    /// <summary>Sets the bar's fill at once; the target and the percentage text stay.</summary>
    public void SetLoadingPercent(float value)
    {
        if (m_ImgLoadingBar != null)
            m_ImgLoadingBar.fillAmount = value;
    }

    /// <summary>Sets the fill the bar eases toward.</summary>
    public void SetProgress(float percent)
    {
        m_TargetPercent = percent;
    }

    /// <summary>The description line shows the percentage; other descriptions are not shown.</summary>
    public void SetDescription(string desc)
    {
    }

    /// <summary>Shows <paramref name="tips"/>; the confirm button runs <paramref name="callback"/> once, replacing any earlier one.</summary>
    public void ShowMessageBox(string tips, Action? callback)
    {
        m_MessageBoxGo?.SetActive(true);
        if (m_TxtMessageBoxTips != null)
            m_TxtMessageBoxTips.text = tips;
        m_OnClickConfirmCallback = callback;
    }

    public void SetWaitingActive(bool value)
    {
        m_WaitingGo?.SetActive(value);
    }

    public void SetVersion(string version)
    {
        if (m_TxtVersion == null)
            return;
        m_TxtVersion.node.SetActive(true);
        m_TxtVersion.text = version;
    }

    private void OnClickConfirm()
    {
        m_MessageBoxGo?.SetActive(false);
        // Cleared before running, so the callback may open a new box with a new callback.
        var callback = m_OnClickConfirmCallback;
        m_OnClickConfirmCallback = null;
        callback?.Invoke();
    }

    private void BindElements()
    {
        if (viewRoot == null)
        {
            Log.Error("[AOTLaunchView](Awake)no view root: the launch screen shows nothing");
            return;
        }
        List<string>? missing = null;
        m_ImgBackground = Find<RawImage>(k_PathBackground, ref missing);
        m_LoadingBarGo = FindNode(k_PathLoadingBar, ref missing);
        m_ImgLoadingBar = Find<Image>(k_PathLoadingBarFill, ref missing);
        m_TxtLoadingDesc = Find<UIText>(k_PathLoadingDesc, ref missing);
        m_WaitingGo = FindNode(k_PathWaiting, ref missing);
        m_MessageBoxGo = FindNode(k_PathMessageBox, ref missing);
        m_TxtMessageBoxTips = Find<UIText>(k_PathMessageBoxTips, ref missing);
        m_BtnMessageBoxConfirm = Find<Button>(k_PathMessageBoxConfirm, ref missing);
        m_TxtMessageButtonDesc = Find<UIText>(k_PathMessageButtonDesc, ref missing);
        m_TxtVersion = Find<UIText>(k_PathVersion, ref missing);
        if (missing != null)
            Log.ErrorFormat("[AOTLaunchView](Awake)view '{0}' lacks: {1}", viewRoot.name, string.Join(", ", missing));
    }

    private UINode? FindNode(string path, ref List<string>? missing)
    {
        var node = viewRoot!.Find(path);
        if (node == null)
            (missing ??= []).Add(path);
        return node;
    }

    private T? Find<T>(string path, ref List<string>? missing) where T : UIComponent
    {
        var component = viewRoot!.Find(path)?.GetComponent<T>();
        if (component == null)
            (missing ??= []).Add(path + " (" + typeof(T).Name + ")");
        return component;
    }
}
