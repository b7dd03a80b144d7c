using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Controls a node of particle effects: hides the node and reports completion <see cref="duration"/>
/// seconds after it was shown (unless <see cref="isLoop"/>), scales its particle systems relative to
/// their template size, and sets the draw order of its renderers.
/// </summary>
public class UIParticleAnimation : Behaviour
{
    public float duration = 1f;
    /// <summary>The effect never ends by itself: the component switches itself off at once.</summary>
    public bool isLoop;
    public Action<Node> onComplete;

    ParticleSystem[] mPars;
    float mDeltaTime;
    float mScale = 1f;
    int mOrder = -1;

    protected override void OnEnable() => mDeltaTime = 0f;

    protected override void Update()
    {
        if (isLoop)
        {
            Enabled = false;
            return;
        }
        mDeltaTime += Time.DeltaTime;
        if (mDeltaTime < duration) return;
        Node.SetActive(false);
        onComplete?.Invoke(Node);
    }

    /// <summary>Shows the node; showing a hidden node restarts the timer.</summary>
    public void Play() => Node.SetActive(true);

    /// <summary>Scales every particle system's node by <paramref name="scale"/> of its template size.</summary>
    public void SetScale(float scale)
    {
        mPars ??= Node.GetComponentsInChildren<ParticleSystem>(true);
        if (scale == mScale) return;
        if (mScale == 0f) throw new InvalidOperationException("UIParticleAnimation.SetScale: the last scale was 0, so the template size is lost: " + Name);
        float k = scale / mScale;
        foreach (var ps in mPars)
            if (ps != null) ps.Transform.LocalScale *= k;
        mScale = scale;
    }

    /// <summary>Draws every active renderer of the subtree at <paramref name="order"/>.</summary>
    public void SetOrder(int order)
    {
        if (order == mOrder) return;
        foreach (var r in Node.GetComponentsInChildren<Renderer>(false)) r.sortingOrder = order;
        mOrder = order;
    }
}
