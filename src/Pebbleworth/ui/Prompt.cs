using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The confirm-or-cancel dialog. It sits above every menu and is never on the stack. The caller opens it
    /// with a title and a description, adds its own actions to the buttons, and each action closes it.
    /// </summary>
    public sealed class Prompt : Menu
    {
        public const string TemplatePath = "Templates/UI/Prompt";
        public const int PromptPriority = 9999;

        public Image? PromptBackground;
        public RectTransform? PromptContainer;
        public Button? TapToContinueButton;
        public Button? ConfirmButton;
        public Button? CancelButton;
        public Text? TitleText;
        public Text? DescriptionText;
        public Text? TapToContinueText;
        public Text? YesText;
        public Text? NoText;

        /// <summary>Opens the dialog with its texts and no actions on its buttons, and answers it.</summary>
        public static Prompt? TriggerPrompt(string titleKey, string descriptionKey, string descriptionFormat)
        {
            if (Binder.Instance.PromptPopup is not Prompt prompt || !prompt.IsAlive())
            {
                Log.Error("No prompt to open for " + titleKey);
                return null;
            }
            prompt.Open(titleKey, descriptionKey, descriptionFormat);
            return prompt;
        }

        private void Open(string titleKey, string descriptionKey, string descriptionFormat)
        {
            this.SetMenuState(true, PromptPriority);
            CanvasGroup.ShowCanvas(true, 0f, 0f, true);
            GameObject.SetActiveSafe(true);

            if (PromptBackground.IsAlive())
            {
                var background = PromptBackground!;
                Tweens.Kill(background.InstanceId);
                Tweens.To(() => background.Color.A, a => background.Color = background.Color.WithAlpha(a), 0.5f, 2f)
                      .SetId(background.InstanceId).SetTarget(background).SetUpdate(unscaled: true);
                background.RaycastTarget = true;
            }
            if (PromptContainer.IsAlive()) PromptContainer!.Transform.LocalScale = System.Numerics.Vector3.One;

            Prepare(TapToContinueButton);
            Prepare(ConfirmButton);
            Prepare(CancelButton);

            BindOrClear(TitleText, titleKey);
            BindOrClear(DescriptionText, descriptionKey, descriptionFormat);
            MenuText.Bind(YesText, "Confirmyes");
            MenuText.Bind(NoText, "Confirmno");
            MenuText.Bind(TapToContinueText, "TapToContinue");
        }

        /// <summary>A key's text, following the language; no key leaves the text empty (and unbound, so no change
        /// of language brings back the text of an earlier prompt).</summary>
        private static void BindOrClear(Text? text, string key, params object?[] args)
        {
            if (!text.IsAlive()) return;
            if (!string.IsNullOrEmpty(key))
            {
                MenuText.Bind(text, key, args);
                return;
            }
            MenuText.Bind(text, "");
            text!.Value = "";
        }

        private static void Prepare(Button? button)
        {
            if (!button.IsAlive()) return;
            button!.OnClick.RemoveAllListeners();
            button.Interactable = true;
        }

        /// <summary>Closes the dialog; its sort order stays for the next opening.</summary>
        public void DoneWithPrompt()
        {
            if (TapToContinueButton.IsAlive()) TapToContinueButton!.Interactable = true;
            if (ConfirmButton.IsAlive()) ConfirmButton!.Interactable = true;
            if (CancelButton.IsAlive()) CancelButton!.Interactable = true;
            ConfirmButton.SetActiveSafe(true);
            CancelButton.SetActiveSafe(true);
            TapToContinueButton.SetActiveSafe(false);
            this.SetMenuState(false, -1);
            CanvasGroup.HideCanvas(true, 0f, 0f, true);
            GameObject.SetActiveSafe(false);
            if (PromptBackground.IsAlive())
            {
                Tweens.Kill(PromptBackground!.InstanceId);
                PromptBackground.Color = PromptBackground.Color.WithAlpha(0f);
                PromptBackground.RaycastTarget = false;
            }
        }

        /// <summary>
        /// The back key on an open dialog: it answers as the dialog's way out would — the cancel button when it
        /// is offered, else the tap-to-continue button — so the caller's own cancel runs and puts back whatever
        /// it changed. A dialog that is still open afterwards is closed.
        /// </summary>
        public void BackKey()
        {
            var way = Offered(CancelButton) ?? Offered(TapToContinueButton);
            way?.OnClick.Invoke();
            if (GameObject.ActiveSelf) DoneWithPrompt();
        }

        private static Button? Offered(Button? button) =>
            button.IsAlive() && button!.GameObject.ActiveInHierarchy && button.Interactable && button.OnClick.ListenerCount > 0 ? button : null;
    }
}
