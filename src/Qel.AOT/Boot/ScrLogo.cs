using System.Collections;
using Qel.Engine;

/// <summary>The logo screen: applies the start-up settings, plays the logo animation and moves on to the patcher.</summary>
public class ScrLogo : ScrBase
{
    protected SmLogo? sm;

    protected override void onBeginInit()
    {
        sm = Object.GetComponent<SmLogo>();
        GameAOT.RunOnStart();
        openScene(0.1f);
    }

    protected override void onEndInit()
    {
        UtilAOT.PlayTweenerRecursively(sm?._GoAni, true, 1);
        UtilAOT.SafeCoroutine(this, loadingNextScene());
    }

    protected IEnumerator loadingNextScene()
    {
        yield return Wait.GameSeconds(9.1f);
        ScrLoader.LoadScnPatcher();
    }
}
