using Engine;
using Engine.UI;

namespace Trainer.Games.Questions;

/// <summary>The challenge's score: the shown number counts towards its target at up to 100 points per second.</summary>
public sealed class Scoreboard : MonoBehaviour
{
    public const float PointsPerSecond = 100f;

    public Text? text;
    public float score;
    public float targetScore;

    public void SetScore(float target) => targetScore = target;

    void Update()
    {
        score = Mathf.MoveTowards(score, targetScore, PointsPerSecond * Time.deltaTime);
        if (text != null) text.text = ((int)score).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
