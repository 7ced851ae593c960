using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames;

/// <summary>
/// What the mini-games' skin choosers share: two offers and a trial offer, each with a second button bound
/// like the first (the picture and its caption), a decline button, the offers' pictures and video badges and
/// the kinds on offer. Each chooser decides what its buttons do.
/// </summary>
public abstract class SkinOfferCanvas : UICanvas
{
    public UiButton? btnSkinOne;
    public UiButton? btnSkinTwo;
    public UiButton? btnSkinTrial;
    public UiButton? btnClose;
    public UiButton? btnSkinOne2;
    public UiButton? btnSkinTwo2;
    public UiButton? btnSkinTrial2;
    public UiImage? imgSkinOne;
    public UiImage? imgSkinTwo;
    public UiImage? imgSkinTrial;
    public SceneObject? objVideo1;
    public SceneObject? objVideo2;
    public int numThemeOne;
    public int numThemeTwo;
    public int numThemeTrial;
    public bool isTrial;

    private bool _bound;

    // Bound on first use: the scene builder fills the button fields after the component is added.
    protected override void Start() => Bind();

    /// <summary>Binds both buttons of each pair to its handler, once.</summary>
    protected void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnSkinOne?.OnClick.AddListener(OnOfferOne);
        btnSkinOne2?.OnClick.AddListener(OnOfferOne);
        btnSkinTwo?.OnClick.AddListener(OnOfferTwo);
        btnSkinTwo2?.OnClick.AddListener(OnOfferTwo);
        btnSkinTrial?.OnClick.AddListener(OnOfferTrial);
        btnSkinTrial2?.OnClick.AddListener(OnOfferTrial);
        btnClose?.OnClick.AddListener(OnDecline);
    }

    protected abstract void OnOfferOne();
    protected abstract void OnOfferTwo();
    protected abstract void OnOfferTrial();
    protected abstract void OnDecline();
}
