using System.Collections;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The menu's button that opens the forest (through the menu's own way out when there is one).</summary>
public class ItemForest : Behaviour
{
    public Button? btClick;
    /// <summary>The menu's transition animation, set to its closing state when leaving.</summary>
    public Animator? AnimNextScene;
    public float minLoadingTime = 0.5f;

    public override void Start() => btClick?.onClick.AddListener(ClickForest);

    public void ClickForest()
    {
        if (MenuControl.Current is { } menu)
        {
            menu.ClickForest();
            return;
        }
        SoundControl.Instance?.PlayClick();
        AnimNextScene?.SetInteger("StatusAnim", 1);
        StartCoroutine(Load());
    }

    private IEnumerator Load() => SceneLoad.LoadAsync("MainForest", minLoadingTime);
}
