using Engine.Assets;
using Engine.UI;
using Game.Core;

namespace Game.Interface;

/// <summary>A frame-by-frame animation of an image's sprite on the global timers; it always repeats.</summary>
public class ImageAnim : Behaviour
{
    public int delay;
    public bool loop = true;
    public Sprite[] sprites = [];
    public Image? _image;
    public int mTiming;
    public float interval = 0.1f;
    public int index;

    protected override void Awake()
    {
        _image ??= GetComponent<Image>();
        var timers = LumSingle.GetSingle<LumTimerMgr>();
        if (timers is not null)
        {
            mTiming = timers.AddTimer(Tick, delay, interval, 0f, 0);
        }
    }

    private bool Tick()
    {
        index++;
        if (index >= sprites.Length)
        {
            index = 0;
        }
        // An empty list or a missing image fails here; the timer manager logs it and ends the animation.
        _image!.Sprite = sprites[index];
        return true;
    }

    protected override void OnDestroy()
    {
        if (mTiming != 0)
        {
            LumSingle.GetSingle<LumTimerMgr>()?.RemoveTimer(mTiming);
        }
        mTiming = 0;
    }
}
