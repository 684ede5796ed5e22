using Engine;

namespace Trainer.Mannequin.Tutorial;

/// <summary>One step of a tutorial module; its object's world pose is the probe pose the learner is asked for.</summary>
public sealed class TutorialBookmark : MonoBehaviour
{
    public string descriptionText = "";
    public bool hasVideo;
    public VideoClip? videoClip;
    public bool isRealistic;
    public bool isEnableSlicingTop;
    public bool isEnableSlicingBottom;
    public bool isSkinOn = true;
    public bool isSkinFullyTransparent;
    public bool isNeedle;
    public bool isVideoOnly;
    public bool isTest;
    public List<GameObject> tissues = [];
    public GameObject? dummyProbe;
}
