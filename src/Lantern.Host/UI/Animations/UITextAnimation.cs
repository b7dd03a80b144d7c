using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Reveals the last <see cref="count"/> characters of its node's text one per <see cref="time"/>
/// seconds, then starts again: dots that grow after a word, or (count 0) the whole text typed out.
/// </summary>
public class UITextAnimation : Behaviour
{
    /// <summary>Seconds per step.</summary>
    public float time = 1f;
    /// <summary>How many characters at the end are revealed one by one; 0: the whole text.</summary>
    public int count;

    Text mText;
    string mBackup;
    float mDeltaTime;
    int mIndex;
    string[] mSteps; // the text at each step, made once

    protected override void Start()
    {
        mText = GetComponent<Text>();
        if (mText == null) throw new InvalidOperationException("UITextAnimation needs a Text on its node: " + Name);
        mBackup = mText.text;
        mIndex = count;
        if (count == 0) count = mBackup.Length;
        count = Math.Min(count, mBackup.Length);
        mSteps = new string[count + 1];
        for (int i = 0; i <= count; i++) mSteps[i] = mBackup.Substring(0, mBackup.Length - count + i);
    }

    protected override void Update()
    {
        if (mSteps is null) return;
        mDeltaTime += Time.DeltaTime;
        if (mDeltaTime < time) return;
        mDeltaTime -= time;
        mIndex = (mIndex + 1) % (count + 1);
        mText.text = mSteps[mIndex];
    }
}
