using Pebbleworth.Engine;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>What the lessons put on the screen stands apart: no card shown over another, at any frame.</summary>
public class TutorialLayoutTests
{
    // The cards of the in-game display, the tutorial's panel and the hearts a lesson may show at once.
    private static readonly string[] Cards =
    {
        "RoundCounterCard", "HelperBand1", "HelperBand2", "HelperBand3", "HomeButton", "RestartButton", "SkipTutorial",
        "FinalYears", "HeartPanel", "PauseButton", "ScreenshotButton",
    };

    /// <summary>Looks at the cards after every frame's layout and keeps the first two found one over the other.</summary>
    private sealed class OverlapWatch : Component
    {
        private readonly List<(string Name, Rect Rect)> _shown = new();
        private readonly List<GameObject?> _cards = new();
        public readonly HashSet<string> Seen = new();
        public string? Fault;

        protected override void LateUpdate()
        {
            if (TutorialManager.Instance is not { RunTutorial: true } || Fault is not null) return;
            if (_cards.Count == 0) foreach (var name in Cards) _cards.Add(GameObject.Find(name));
            _shown.Clear();
            for (var i = 0; i < Cards.Length; i++)
            {
                var card = _cards[i];
                if (card is null || !card.ActiveInHierarchy) continue;
                var graphics = card.GetComponentsInChildren<Graphic>();
                if (!graphics.Any(static g => g.Enabled && g.GameObject.ActiveInHierarchy && g.Color.A * g.GroupAlpha > 0.05f)) continue;
                _shown.Add((Cards[i], card.GetComponent<RectTransform>()!.GetScreenRect()));
                Seen.Add(Cards[i]);
            }
            for (var i = 0; i < _shown.Count; i++)
            for (var j = i + 1; j < _shown.Count; j++)
            {
                var overlap = _shown[i].Rect.Intersect(_shown[j].Rect);
                if (overlap.Width > 1f && overlap.Height > 1f)
                    Fault = $"In the {TutorialManager.Instance?.CurrentRound?.RoundName} lesson {_shown[i].Name} {_shown[i].Rect} lies over {_shown[j].Name} {_shown[j].Rect}";
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(720, 960)]
    public void In_every_lesson_the_counter_the_helper_lines_the_years_and_the_hearts_stand_apart(int width, int height)
    {
        using var host = StartFirstLesson(width: width, height: height);
        var watch = new GameObject("OverlapWatch").AddComponent<OverlapWatch>();
        while (Manager.RunTutorial)
        {
            PlayLessonAsTaught(host);
            Assert.True(watch.Fault is null, watch.Fault);
        }
        // The lessons did show what is checked: the counter, a helper line, the years and the hearts.
        Assert.Superset(new HashSet<string> { "RoundCounterCard", "HelperBand1", "FinalYears", "HeartPanel" }, watch.Seen);
    }
}
