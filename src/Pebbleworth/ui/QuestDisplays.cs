using System.Collections;
using System.Globalization;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The one way every quest list is written — the quests menu, the game-over menu's quest page and the
    /// in-game panel: the quest's text with its quota, the share done in per cent, dimmed and struck through
    /// once the quest is complete. A placeholder slot stays empty.
    /// </summary>
    public static class QuestLines
    {
        public const float DoneAlpha = 0.33f;

        /// <summary>How far a quest is, in whole per cent; a quest with no quota to reach counts as done.</summary>
        public static int Percent(Quest quest)
        {
            if (quest.QuotaNeeded <= 0) return 100;
            return (int)MathF.Floor((float)quest.Current / quest.QuotaNeeded * 100f);
        }

        public static bool IsPlaceholder(Quest? quest) => quest is null || quest.QuestType == QuestTypes.MoreQuestsSoon;

        /// <summary>Writes one quest into its line and answers the per cent shown.</summary>
        public static int Write(Text text, Quest quest)
        {
            var percent = Percent(quest);
            var key = quest.QuestText ?? "";
            var locales = LocaleManager.Instance;
            string line;
            if (locales.LocaleContainsKey(key))
            {
                locales.SetTextWithKey(text, key, locales.TryLocalFormatNumber(quest.QuotaNeeded));
                line = string.Format(CultureInfo.InvariantCulture, "{0} ({1}%)", text.Value, percent);
            }
            else
            {
                line = string.Format(CultureInfo.InvariantCulture, "{0} ({1}%)", key, percent);
            }
            text.Color = text.Color.WithAlpha(percent < 100 ? 1f : DoneAlpha);
            if (percent >= 100) line = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", RichText.StrikeOpen, line, RichText.StrikeClose);
            locales.SetReadyText(text, line);
            return percent;
        }

        /// <summary>
        /// The quests menu and the game-over quest page: the level, a line and a star per quest, and the sum of
        /// the rewards of every real quest, paid or not.
        /// </summary>
        public static void UpdateQuestTexts(Text? levelText, Text?[] questTexts, Image?[] questStars, Text? rewardText)
        {
            if (!QuestManager.SafetyQuestCheck())
            {
                Log.Error("Something went wrong with Quests");
                return;
            }
            var data = SaveUtils.Data!;
            if (levelText.IsAlive()) LocaleManager.Instance.SetTextWithKey(levelText!, "empty", LocaleManager.Instance.TryLocalFormatNumber(data.Level));

            var quests = data.ActiveQuests!;
            var reward = 0;
            for (var i = 0; i < questTexts.Length && i < quests.Count; i++)
            {
                var text = questTexts[i];
                var quest = quests[i];
                if (IsPlaceholder(quest))
                {
                    if (text.IsAlive()) text!.Value = "";
                    continue;
                }
                reward = PWExtensions.AddSaturated(reward, quest.AnimalCurrencyReward);
                try
                {
                    if (!text.IsAlive()) throw new InvalidOperationException("quest line " + i + " is missing");
                    var percent = Write(text!, quest);
                    if (questStars.Length > i && questStars[i].IsAlive())
                        questStars[i]!.Color = questStars[i]!.Color.WithAlpha(percent < 100 ? DoneAlpha : 1f);
                }
                catch (Exception e)
                {
                    Log.Error("error on the pause ui when trying to update quest text");
                    Log.Exception("error on the pause ui when trying to update quest text", e);
                    break;
                }
            }
            if (rewardText.IsAlive()) LocaleManager.Instance.SetReadyText(rewardText!, LocaleManager.Instance.TryLocalFormatNumber(reward));
        }
    }

    /// <summary>The quests menu: the player's level, the three quests with their progress and the reward.</summary>
    public sealed class QuestsMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/QuestsMenu";

        public Text? LevelText;
        public Text?[] QuestTexts = Array.Empty<Text?>();
        public Image?[] QuestStars = Array.Empty<Image?>();
        public Text? _rewardText;

        public override void Refresh() => UpdateQuestTexts();

        public void UpdateQuestTexts() => QuestLines.UpdateQuestTexts(LevelText, QuestTexts, QuestStars, _rewardText);
    }

    /// <summary>
    /// The quest panel over the board: when a quest is completed (and a few seconds into every game) it fades
    /// in with the three quests' progress, stays a moment and fades out again.
    /// </summary>
    public sealed class QuestProgressUI : SceneSingleton<QuestProgressUI>
    {
        public CanvasGroup? m_questProgressCanvasGroup;
        public Text?[] QuestTexts = Array.Empty<Text?>();
        public float FadeInTimer = 0.5f;
        public float FadeOutTimer = 0.5f;
        public float OnscreenTimer = 2f;

        private bool _activated;

        protected override void OnEnable()
        {
            if (_activated) return;
            _activated = true;
            if (!m_questProgressCanvasGroup.IsAlive()) m_questProgressCanvasGroup = GetComponent<CanvasGroup>();
        }

        /// <summary>Shows the panel with the quests' progress, when there is a panel.</summary>
        public static void UpdateQuestText()
        {
            var panel = Instance;
            if (panel is not null) panel.UpdateQuestTexts();
        }

        public void UpdateQuestTexts()
        {
            if (!QuestManager.SafetyQuestCheck())
            {
                Log.Error("Something went wrong with Quests");
                return;
            }
            var quests = SaveUtils.Data!.ActiveQuests!;
            for (var i = 0; i < QuestTexts.Length && i < quests.Count; i++)
            {
                var text = QuestTexts[i];
                var quest = quests[i];
                try
                {
                    if (!text.IsAlive()) throw new InvalidOperationException("quest line " + i + " is missing");
                    if (QuestLines.IsPlaceholder(quest)) text!.Value = "";
                    else QuestLines.Write(text!, quest);
                }
                catch (Exception e)
                {
                    Log.Exception("error on the ui when trying to update quest text", e);
                    break;
                }
            }
            FadeInAndOut();
        }

        /// <summary>In, a moment on screen, out. Both fades carry the group's identity, so a new completion
        /// stops the whole show and starts again from the alpha it reached.</summary>
        private void FadeInAndOut()
        {
            var group = m_questProgressCanvasGroup;
            if (!group.IsAlive()) return;
            Tweens.Kill(group!.InstanceId);
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeInTimer)
                  .SetId(group.InstanceId).SetTarget(group)
                  .OnComplete(() => Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeOutTimer)
                                          .SetDelay(OnscreenTimer).SetId(group.InstanceId).SetTarget(group));
        }
    }
}
