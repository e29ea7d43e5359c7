/*
 * Builds the gallery's models, keeps one of them selected and redraws the panel for it. FreshSetup
 * turns the name list into models and a name list in step with them, picks the chosen animal and
 * hands over to UpdatePositions, which sets the size class, calls UpdateContent and then scales
 * the models. Browsing and the class buttons change the selected index and go through
 * UpdatePositions too. Purchases run from a button listener through a prompt to DoUnlock or
 * DoUpgrade, which check the currency again, change the record, save and redraw. The index is
 * valid just for the lists of the last build, so a rebuild must choose it anew.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The animal gallery: one model per animal on the gallery's stage, scaled so that only the selected one
    /// shows, and a panel with its name, size class, price, upgrade stars and stats. Here the player browses,
    /// unlocks an animal with currency, upgrades it, and chooses the land animal of the next game; every change
    /// of the record is saved at once. The calendar animals join while their event runs or once unlocked.
    /// Each model is kept with the name it was made for, so a name that could not be shown never puts another
    /// animal's panel next to a model.
    /// </summary>
    public sealed class AnimalMenu : Menu, ILocalized
    {
        public const string TemplatePath = "Templates/UI/AnimalMenu";
        public const string BindPointName = "AnimalBindPoint";
        public const string HalloweenAnimal = "Unicorn";
        public const string XmasAnimal = "Reindeer";
        public const float ScaleTime = 0.5f;
        public const float MarkerTime = 0.2f;
        public const float PanelFadeTime = 0.25f;

        /// <summary>The names shown, in order; calendar animals are inserted as they join.</summary>
        public List<string> AnimalsOnThisGallery = new()
        {
            "Fox", "Wolf", "ArcticFox", "MoggyCat", "Doe", "Stag", "Moose", "ThoroughbredHorse",
            "PolarBear", "BrownBear", "BlackBear", "Panda", "Tiger",
        };

        /// <summary>
        /// The class lists serve three ends: the first name is where the class button jumps to, the
        /// first large name marks where calendar animals are inserted, and
        /// AnyAnimalUnlockedInCategory searches the whole list. Reordering one therefore changes
        /// more than its look.
        /// </summary>
        public List<string> SmallAnimalList = new() { "Fox", "Wolf", "ArcticFox", "MoggyCat" };
        public List<string> MediumAnimalList = new() { "Doe", "Stag", "Moose", "ThoroughbredHorse", "Unicorn" };
        public List<string> LargeAnimalList = new() { "PolarBear", "BrownBear", "BlackBear", "Panda", "Tiger" };

        /// <summary>Index of the selected model, and of its name in <see cref="ShownNames"/>.</summary>
        public int SelectedObject;

        /// <summary>
        /// UpdatePositions sets this from the selected animal's row. UpdateContent and ClassButton
        /// read it rather than working it out, so it has to be current before they run.
        /// </summary>
        public AnimalCategories SelectedCategory;

        /// <summary>The live models, in the order they were made.</summary>
        public List<Transform> AnimalTransforms = new();

        /// <summary>
        /// Filled and cleared together with AnimalTransforms, so one index fits both. It can be
        /// shorter than AnimalsOnThisGallery, because names that could not be built are left out;
        /// an index into that list must not be used here.
        /// </summary>
        private readonly List<string> _shownNames = new();
        private Transform? _animalContainer;

        /// <summary>How far the models reach from the stage's axis (x) and above it (y), in the stage's units.</summary>
        private Vector2 _stageExtent;

        /// <summary>
        /// Put over the models of animals not yet owned. When it is null, those models keep their
        /// own materials.
        /// </summary>
        public Material? LockedSilhouette;

        // ---- the panel ----
        public Text? TitleText;
        public Text? DescriptionText;
        public Button? UnlockButton;
        public Text? UnlockButtonText;
        public Button? UpgradeButton;
        /// <summary>
        /// Takes the upgrade button's place once the level is above 1.
        /// </summary>
        public GameObject? FullyUpgradedObject;
        public Text? UpgradeMenuButtonText;
        public Text? CurrencyText;
        public Text? AnimalCategoryText;
        public Image? Padlock;
        public Image? HalloweenAnimalIndicator;
        /// <summary>
        /// The first star is lit at any level, the second from level 1 and the others from level 2.
        /// </summary>
        public Image[] CategoryStars = Array.Empty<Image>();
        /// <summary>
        /// Lit from the first image up to the number of bars summed in UpdateContent; the rest take
        /// the unlit colour.
        /// </summary>
        public Image[] SpeedStats = Array.Empty<Image>();
        public Text? SleepTimer;
        public Text? RespawnTimer;
        public Button? SmallCategoryButton;
        public Button? MediumCategoryButton;
        public Button? LargeCategoryButton;
        public Image? SmallCategoryIcon;
        public Image? MediumCategoryIcon;
        public Image? LargeCategoryIcon;
        /// <summary>
        /// Slides along x to stand at the selected class's button; its y is left as laid out.
        /// </summary>
        public RectTransform? CategorySelectedIcon;
        public Image? FilledButton;

        /// <summary>The name plate over the animal and the panel under it: the gallery's camera frames the stage
        /// in the window between them.</summary>
        public RectTransform? NamePlate;
        public RectTransform? PanelCard;

        public Color BaseStatColour = Color.White;
        public Color UpgradedColour = Color.White;
        public Color NeedUpgradeColour = Color.Black;

        /// <summary>The values of the last unlock event, reused for each.</summary>
        public static readonly Dictionary<string, object> AnimalEventData = new();

        /// <summary>The name of each model, in step with <see cref="AnimalTransforms"/>.</summary>
        public IReadOnlyList<string> ShownNames => _shownNames;

        /// <summary>
        /// Throws when there is no save manager, so callers need not check for null but must run
        /// after it has been set.
        /// </summary>
        private static SaveManager Saves => GameLogic.Binder.Instance.SaveManager ?? throw new InvalidOperationException("No save manager");

        // ---- showing and hiding ----------------------------------------------------------------------

        public override void PreShow()
        {
            base.PreShow();
            LocaleManager.Instance.AddLocalizedObject(this);
            // The first event that applies wins, and its setup rebuilds the models at each
            // opening. Without an event the models are built just when there are none, so an
            // ordinary opening reuses them.
            if (SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.HalloweenEvent, false)) DoHalloweenSetup();
            else if (SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.XmasEvent, false)) DoXmasSetup();
            else if (AnimalTransforms.Count == 0) CheckSetup();
            // The framing comes after the setup because FreshSetup measures the stage extent that
            // is passed here; framed earlier, the camera would fit the previous models.
            var camera = VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Animal);
            camera?.GetComponent<GalleryFraming>()?.Frame(NamePlate, PanelCard, _stageExtent);
        }

        public override void PreHide()
        {
            base.PreHide();
            LocaleManager.Instance.RemoveLocalizedObject(this);
            // Next time the gallery opens on the chosen animal again.
            if (SelectedObject != ChosenIndex()) FreshSetup();
        }

        public void HandleLocaleChanged()
        {
            // With no current locale the texts stay as they are.
            var row = LocaleManager.Instance.CurrentLocale;
            if (row is not null) HandleLocaleChanged(row);
        }

        public void HandleLocaleChanged(LocalisationSettingsData newLocale)
        {
            // With no models, or an unknown name, GetSelectedAnimal throws. The catch keeps that
            // inside the gallery, so a change of language is not broken off by it.
            try
            {
                MenuText.Set(CurrencyText, "empty", MenuText.Number(SaveUtils.Currency));
                UpdateContent(GetSelectedAnimal());
            }
            catch (Exception e)
            {
                Log.Exception(string.Format(CultureInfo.InvariantCulture, "Localisation is causing errors again in gallery: {0}\n{1}", newLocale.ID, e.Message), e);
            }
        }

        // ---- building ----------------------------------------------------------------------------------

        /// <summary>The parent of the models: the scene's bind point, looked up once.</summary>
        private Transform? AnimalContainer
        {
            get
            {
                // A container destroyed with its scene fails this test and is looked up again. A
                // search that finds nothing leaves null behind, so the next use searches once
                // more.
                if (_animalContainer.IsAlive()) return _animalContainer;
                _animalContainer = GameObject.Find(BindPointName)?.Transform;
                return _animalContainer;
            }
        }

        /// <summary>The title menu opens: builds the models unless they exist, with the calendar animals due.</summary>
        public void CheckSetup()
        {
            // Existing models are kept as they are; a caller that wants new ones has to clear them
            // first, as ForceReset does.
            if (AnimalTransforms.Count > 0) return;
            var done = false;
            if (SeasonalEventManager.SeasonalEvent == SeasonalEventManager.HalloweenEvent || SaveUtils.IsAnimalUnlocked(UnlockableAnimals.Unicorn))
            {
                // Both calendar blocks can run. The second setup then destroys what the first
                // built and builds again, and the result holds both animals because the names stay
                // in AnimalsOnThisGallery between builds.
                DoHalloweenSetup();
                done = true;
            }
            if (SeasonalEventManager.SeasonalEvent == SeasonalEventManager.XmasEvent || SaveUtils.IsAnimalUnlocked(UnlockableAnimals.Reindeer))
            {
                DoXmasSetup();
                done = true;
            }
            // Each calendar setup ends in FreshSetup itself, so the plain build is needed just
            // when neither ran.
            if (!done) FreshSetup();
        }

        /// <summary>For a template's button: builds everything again.</summary>
        public void ForceReset()
        {
            // Must come first: CheckSetup returns at once while models exist.
            CleanOutAnimals();
            CheckSetup();
        }

        public void DoHalloweenSetup()
        {
            if (!AnimalsOnThisGallery.Contains(HalloweenAnimal))
            {
                // The Unicorn stands before the Reindeer when that came first.
                var at = AnimalsOnThisGallery.IndexOf(XmasAnimal);
                // In the starting list PolarBear is at 8. Unicorn alone goes in at 8, and a later
                // Reindeer at 9, before PolarBear. If Reindeer came first it holds 8, so Unicorn
                // takes 8 and pushes it to 9. Either order of joining gives the same gallery.
                Insert(HalloweenAnimal, at >= 0 ? at : FirstLargeIndex());
                Log.Info("Halloween animal has been added.", "GameManager");
            }
            // Runs even when the name was already in the list, so a call rebuilds the models every
            // time.
            FreshSetup();
        }

        public void DoXmasSetup()
        {
            if (!AnimalsOnThisGallery.Contains(XmasAnimal))
            {
                Insert(XmasAnimal, FirstLargeIndex());
                Log.Info("Xmas animal has been added.", "GameManager");
            }
            FreshSetup();
        }

        /// <summary>Where the large animals begin; the end of the list when none of them is in it.</summary>
        private int FirstLargeIndex()
        {
            // IndexOf gives -1 when the first large animal is missing, and the method then returns
            // the count, which makes Insert append.
            var at = LargeAnimalList.Count > 0 ? AnimalsOnThisGallery.IndexOf(LargeAnimalList[0]) : -1;
            return at >= 0 ? at : AnimalsOnThisGallery.Count;
        }

        /// <summary>
        /// List.Insert throws outside 0 to Count, hence the clamp. Count itself is allowed and
        /// appends.
        /// </summary>
        private void Insert(string name, int at) => AnimalsOnThisGallery.Insert(Math.Clamp(at, 0, AnimalsOnThisGallery.Count), name);

        /// <summary>Builds one model per name that has a row, lays them out on the chosen animal.</summary>
        public void FreshSetup()
        {
            CleanOutAnimals();
            // The extent grows by maximum over the loop, so it has to start from zero or a model
            // that is gone would still widen the camera's frame.
            _stageExtent = Vector2.Zero;
            var templates = EngineRuntime.Current.Templates;
            // Without its stage (the scene is not built yet) the gallery waits for the title menu to build it.
            var container = AnimalContainer;
            // Returning here leaves the lists empty, so the count test in CheckSetup lets a later
            // call build them.
            if (container is null) return;
            foreach (var name in AnimalsOnThisGallery)
            {
                // A name without an enum value is logged and skipped, while the rest are still
                // built. Skipping it here, before either list grows, keeps models and names
                // aligned.
                if (!SaveManager.AnimRefDict.TryGetValue(name, out var animal))
                {
                    Log.Exception(nameof(AnimalMenu), new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "Failed to find {0} as an animal in our enum list.", name)));
                    continue;
                }
                // UpdatePositions and Row index the data table directly and would throw for an
                // animal without a row, so such an animal gets no model.
                if (!SaveManager.AnimDataDict.ContainsKey(animal)) continue;

                var path = AnimalTemplates.GalleryPath(name);
                // An animal without a template of its own is shown with the fallback model and the
                // miss is logged. It still takes its place under its own name, so its panel can be
                // reached.
                var real = templates.Has(path);
                GameObject? copy;
                if (real)
                {
                    copy = templates.Instantiate(path, container);
                }
                else
                {
                    copy = templates.Instantiate(AnimalTemplates.GalleryPath(AnimalTemplates.FallbackName), container);
                    Log.Exception(nameof(AnimalMenu), new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "missing animal {0}\n{1}", name, "no template at " + path)));
                }
                if (copy is null) continue;
                copy.Name = animal.ToString();
                // Measured now, while the copy has its full size; UpdatePositions below scales the
                // unselected models to zero, which would make their reach vanish.
                _stageExtent = Vector2.Max(_stageExtent, Reach(copy, container));
                // These two adds belong together with nothing between them that can skip one,
                // since the shared index rests on it.
                AnimalTransforms.Add(copy.Transform);
                _shownNames.Add(name);
                // The silhouette goes on an animal's own model; a fallback model keeps its
                // materials even while the animal is locked.
                if (real && !SaveUtils.IsAnimalUnlocked(animal)) Silhouette(copy);
            }
            // ChosenIndex searches the names just added, so it can run only after the loop.
            SelectedObject = ChosenIndex();
            UpdatePositions(false);
        }

        /// <summary>How far a model just made (at its full size) reaches from the stage's axis and above it.</summary>
        private static Vector2 Reach(GameObject model, Transform stage)
        {
            // A vertex goes from the renderer's space to the world and then into the stage's
            // space, with the matrices multiplied in that order.
            var toStage = stage.WorldToLocal;
            var reach = Vector2.Zero;
            foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (renderer.Mesh is not { } mesh) continue;
                var toLocal = renderer.LocalToWorld * toStage;
                foreach (var vertex in mesh.Vertices)
                {
                    var p = Vector3.Transform(vertex, toLocal);
                    // The x part is the distance from the vertical axis, so it holds however the
                    // model is turned about that axis. A vertex at (3, 2, 4) gives (5, 2). The
                    // maximum is taken per component, so width and height may come from different
                    // vertices, and starting from zero keeps both from going negative.
                    reach = Vector2.Max(reach, new Vector2(MathF.Sqrt(p.X * p.X + p.Z * p.Z), p.Y));
                }
            }
            return reach;
        }

        /// <summary>Every material of every renderer of the model becomes the silhouette.</summary>
        private void Silhouette(GameObject model)
        {
            if (LockedSilhouette is null) return;
            foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // One material per slot, and at least one, so a renderer that reports no materials
                // is covered as well.
                var materials = new Material?[Math.Max(1, renderer.MaterialCount)];
                Array.Fill(materials, LockedSilhouette);
                renderer.SharedMaterials = materials;
            }
        }

        /// <summary>Destroys the models.</summary>
        public void CleanOutAnimals()
        {
            foreach (var model in AnimalTransforms)
            {
                if (!model.IsAlive()) continue;
                // The scale tween is stopped before the object goes, so it does not go on driving
                // a destroyed transform.
                model.DoKill();
                GameObject.Destroy(model.GameObject);
            }
            // Both lists are emptied together; from here until the next build GetSelectedAnimal
            // throws for any index.
            AnimalTransforms.Clear();
            _shownNames.Clear();
        }

        /// <summary>The model of the chosen land animal; the first when it has none.</summary>
        private int ChosenIndex()
        {
            var data = SaveUtils.Data;
            // Without a loaded record the first model counts as chosen.
            if (data is null) return 0;
            // The land animal's enum text is compared with the gallery names, so a name in the
            // list must be spelled exactly as its enum value to be found. A miss gives -1 and
            // falls back to 0.
            var at = _shownNames.IndexOf(data.LandAnimal.ToString());
            return at >= 0 ? at : 0;
        }

        // ---- layout ------------------------------------------------------------------------------------

        /// <summary>The selected model at full size and every other at none; the class buttons and marker follow.</summary>
        public void UpdatePositions(bool animate)
        {
            UnlockableAnimals animal;
            try
            {
                animal = GetSelectedAnimal();
            }
            catch (Exception)
            {
                // GetSelectedAnimal has already logged the failure. The models, the panel and the
                // marker all stay as they were.
                return;
            }
            // Set before UpdateContent, which chooses the class name and description from it, and
            // before the class buttons and marker below.
            SelectedCategory = SaveManager.AnimDataDict[animal].ANIMALCATEGORIES;
            UpdateContent(animal);

            for (var i = 0; i < AnimalTransforms.Count; i++)
            {
                var model = AnimalTransforms[i];
                if (!model.IsAlive()) continue;
                model.LocalPosition = model.LocalPosition with { X = 0f };
                var selected = i == SelectedObject;
                var scale = selected ? 1f : 0f;
                // Stops a running scale tween together with the hiding set to follow it. In quick
                // browsing a model may be picked again while it is still shrinking.
                model.DoKill();
                // A model shrunk to nothing is also switched off, so the stage draws and poses only what shows.
                if (selected) model.GameObject.SetActive(true);
                if (animate)
                {
                    var tween = model.DoScale(scale, ScaleTime).SetEase(selected ? Ease.InCirc : Ease.OutCirc).SetId(model);
                    // An unselected model that is already switched off needs no callback. One
                    // still active is switched off when its shrinking ends, not now, so the
                    // shrinking can be seen.
                    if (!selected && model.GameObject.ActiveSelf) tween.OnComplete(() => HideShrunk(model));
                }
                else
                {
                    model.LocalScale = new Vector3(scale);
                    if (!selected) model.GameObject.SetActive(false);
                }
            }

            ClassButton(SmallCategoryButton, SmallCategoryIcon, AnimalCategories.Small);
            ClassButton(MediumCategoryButton, MediumCategoryIcon, AnimalCategories.Medium);
            ClassButton(LargeCategoryButton, LargeCategoryIcon, AnimalCategories.Large);

            var under = SelectedCategory switch
            {
                AnimalCategories.Small => SmallCategoryButton,
                AnimalCategories.Medium => MediumCategoryButton,
                _ => LargeCategoryButton,
            };
            if (CategorySelectedIcon.IsAlive() && under.IsAlive())
            {
                var marker = CategorySelectedIcon!;
                // Just the x of the button is copied, so the marker lines up properly as long as
                // the buttons and the marker share the same horizontal anchoring.
                var x = under!.GetComponent<RectTransform>()!.AnchoredPosition.X;
                // A slide still under way would otherwise pull the marker toward the earlier
                // button while the new one starts.
                Tweens.Kill(marker);
                if (animate)
                    Tweens.To(() => marker.AnchoredPosition.X, v => marker.AnchoredPosition = marker.AnchoredPosition with { X = v }, x, MarkerTime)
                          .SetId(marker).SetTarget(marker);
                else marker.AnchoredPosition = marker.AnchoredPosition with { X = x };
            }
        }

        private static void HideShrunk(Transform model)
        {
            // Checked when the tween ends, since the model may by then be destroyed or no longer
            // at zero size.
            if (model.IsAlive() && model.LocalScale.X <= 0f) model.GameObject.SetActive(false);
        }

        private void ClassButton(Button? button, Image? icon, AnimalCategories category)
        {
            if (!button.IsAlive()) return;
            // The button of the class on show cannot be pressed and its icon is fully opaque; the
            // other classes stay pressable with their icons at 0.4.
            button!.Interactable = SelectedCategory != category;
            if (icon.IsAlive()) icon!.Color = icon.Color.WithAlpha(button.Interactable ? 0.4f : 1f);
        }

        /// <summary>The selected model's animal; fails (logged) when the selection or the name is unknown.</summary>
        public UnlockableAnimals GetSelectedAnimal()
        {
            try
            {
                // An empty gallery fails here too, since index 0 is not below a count of 0. The
                // message lists the names that were built, to show what the index was measured
                // against.
                if (SelectedObject < 0 || SelectedObject >= _shownNames.Count)
                {
                    var lines = new StringBuilder();
                    foreach (var name in _shownNames) lines.Append(CultureInfo.InvariantCulture, $"AnimalsOnThisGallery: {name} \n");
                    throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture,
                        "AnimalsOnThisGallery.Length <= SelectedObject {1}. \n{0}", lines, SelectedObject));
                }
                if (!SaveManager.AnimRefDict.TryGetValue(_shownNames[SelectedObject], out var animal))
                {
                    var lines = new StringBuilder();
                    foreach (var name in SaveManager.AnimRefDict.Keys) lines.Append(CultureInfo.InvariantCulture, $"AnimalsOnThisGallery: {name} \n");
                    throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "could not find the value. \n{0}", lines));
                }
                return animal;
            }
            catch (Exception e)
            {
                Log.Exception(string.Format(CultureInfo.InvariantCulture, "Get selected animal failed. \n{0}", e.Message), e);
                // Rethrown after logging, so each caller decides what to leave undone:
                // UpdatePositions and DoUpgrade return, the locale handler catches it.
                throw;
            }
        }

        // ---- browsing ----------------------------------------------------------------------------------

        public void _SwitchAnimalRight() => Browse(1);
        public void _SwitchAnimalLeft() => Browse(-1);

        private void Browse(int step)
        {
            var count = AnimalTransforms.Count;
            if (count == 0) return;
            // Wraps at both ends. The remainder of a negative number is negative in C#, so the
            // count is added before the second remainder: with 13 models, 0 - 1 gives -1, then 12,
            // and 12 + 1 gives 0.
            SelectedObject = ((SelectedObject + step) % count + count) % count;
            UpdatePositions(true);
        }

        public void _SwitchToSmall() => SwitchToClass(SmallAnimalList);
        public void _SwitchToMedium() => SwitchToClass(MediumAnimalList);
        public void _SwitchToLarge() => SwitchToClass(LargeAnimalList);

        private void SwitchToClass(List<string> names)
        {
            var first = names.Count > 0 ? names[0] : "";
            // Looks for the class list's first name among the models built, so a class whose first
            // animal has no model cannot be jumped to: the miss is logged and the selection stays.
            var at = _shownNames.IndexOf(first);
            if (at < 0)
            {
                Log.Exception(nameof(AnimalMenu), new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "couldn't find animal {0} in animals on this gallery", first)));
                return;
            }
            SelectedObject = at;
            UpdatePositions(true);
        }

        // ---- the panel ---------------------------------------------------------------------------------

        private static AnimalSettingsData Row(UnlockableAnimals animal) => SaveManager.AnimDataDict[animal];

        /// <summary>
        /// The class's enum number is the row index, so the rows of the upgrade settings must stand
        /// in the order of the enum and the settings must be loaded.
        /// </summary>
        private static UpgradeSettingsData ClassRow(AnimalCategories category) => Saves.AnimalUpgradeSettings!.dataArray[(int)category];

        /// <summary>Whether the unlock of an animal is offered: its class is open at the player's level, or
        /// another animal of its class is owned.</summary>
        public bool IsUnlockOffered(UnlockableAnimals animal)
        {
            var row = Row(animal);
            // The price plays no part here; UpdateContent and DoUnlock test it separately. An
            // owned animal of the class opens the rest of it even below the required level.
            return SaveUtils.Data!.Level >= ClassRow(row.ANIMALCATEGORIES).Levelrequiredtounlock || AnyAnimalUnlockedInCategory(row.ANIMALCATEGORIES);
        }

        public bool AnyAnimalUnlockedInCategory(AnimalCategories category)
        {
            var names = category switch
            {
                AnimalCategories.Small => SmallAnimalList,
                AnimalCategories.Medium => MediumAnimalList,
                AnimalCategories.Large => LargeAnimalList,
                _ => throw new ArgumentOutOfRangeException(nameof(category), category, "No such size class"),
            };
            // A name without an enum value is passed over rather than failing the search.
            foreach (var name in names)
                if (SaveManager.AnimRefDict.TryGetValue(name, out var animal) && SaveUtils.IsAnimalUnlocked(animal)) return true;
            return false;
        }

        /// <summary>Redraws the panel for one animal.</summary>
        public void UpdateContent(UnlockableAnimals animal)
        {
            var data = SaveUtils.Data!;
            var row = Row(animal);
            // Each redraw adds a listener that holds its animal. Without this removal one press
            // would also run those of animals shown earlier.
            UnlockButton?.OnClick.RemoveAllListeners();

            if (HalloweenAnimalIndicator.IsAlive()) FadeImage(HalloweenAnimalIndicator!, animal == UnlockableAnimals.Unicorn ? 0.5f : 0f);
            else Log.Error("missing object");

            MenuText.Bind(TitleText, "Animal" + animal);
            var unlocked = SaveUtils.IsAnimalUnlocked(animal);
            if (unlocked)
            {
                if (animal == SaveUtils.CurrentAnimal)
                {
                    // The animal already in use offers nothing to press, and no listener is added
                    // for it.
                    if (UnlockButton.IsAlive()) UnlockButton!.Interactable = false;
                    MenuText.Bind(UnlockButtonText, "animalSelected");
                    if (UnlockButtonText.IsAlive()) UnlockButtonText!.Color = Color.Black;
                    if (FilledButton.IsAlive()) FilledButton!.Color = Color.White;
                }
                else
                {
                    if (UnlockButton.IsAlive()) UnlockButton!.Interactable = true;
                    MenuText.Bind(UnlockButtonText, "animalSelect");
                    if (UnlockButtonText.IsAlive()) UnlockButtonText!.Color = Color.White;
                    if (FilledButton.IsAlive()) FilledButton!.Color = Color.White.WithAlpha(0.25f);
                    // An owned animal costs nothing to choose, so the press goes straight to
                    // DoUnlock without a prompt.
                    UnlockButton?.OnClick.AddListener(() => DoUnlock(animal, true));
                }
                if (Padlock.IsAlive()) FadeImage(Padlock!, 0f);
            }
            else
            {
                var offered = IsUnlockOffered(animal);
                // Pressing needs both an open class and enough currency. When just the currency is
                // short, the label still shows the price and the padlock stays hidden; a closed
                // class shows the level it needs and the padlock.
                if (UnlockButton.IsAlive()) UnlockButton!.Interactable = offered && SaveUtils.Currency >= row.Currencycost;
                if (UnlockButtonText.IsAlive()) UnlockButtonText!.Color = Color.Black;
                if (FilledButton.IsAlive()) FilledButton!.Color = UpgradedColour;
                MenuText.Bind(UpgradeMenuButtonText, "animalUpgradeButton");
                if (offered)
                {
                    MenuText.Bind(UnlockButtonText, "unlock", MenuText.Number(row.Currencycost));
                    if (Padlock.IsAlive()) FadeImage(Padlock!, 0f);
                }
                else
                {
                    MenuText.Bind(UnlockButtonText, "AnimalScreenUnlockQuest", MenuText.Number(ClassRow(row.ANIMALCATEGORIES).Levelrequiredtounlock));
                    if (Padlock.IsAlive()) FadeImage(Padlock!, 1f);
                }
                UnlockButton?.OnClick.AddListener(() => UnlockAnimal(animal));
            }

            MenuText.Bind(AnimalCategoryText, SelectedCategory switch
            {
                AnimalCategories.Small => "animalScreenSmall",
                AnimalCategories.Medium => "animalScreenMedium",
                _ => "animalScreenLarge",
            });
            MenuText.Bind(DescriptionText, SelectedCategory switch
            {
                AnimalCategories.Small => "animalScreenSmallDescription",
                AnimalCategories.Medium => "animalScreenMediumDescription",
                _ => "animalScreenLargeDescription",
            });
            MenuText.Set(CurrencyText, "empty", MenuText.Number(data.AnimalCurrency));

            var level = Saves.GetAnimalUpgradeLevel(animal);
            for (var i = 0; i < CategoryStars.Length; i++)
            {
                // Level 0 lights one star, level 1 two and level 2 or more all of them.
                var lit = i == 0 || (i == 1 ? level >= 1 : level >= 2);
                if (CategoryStars[i].IsAlive()) CategoryStars[i].Color = lit ? UpgradedColour : NeedUpgradeColour;
            }

            var classRow = ClassRow(row.ANIMALCATEGORIES);
            var bars = 0;
            // The table holds the bars that each level adds, so they are summed up to the present
            // level: entries of 2, 1, 1 at level 1 give 3 bars. The count test stops the sum at
            // the end of a shorter list.
            for (var i = 0; i <= level && i < classRow.Speedgalleryvisual.Count; i++) bars += classRow.Speedgalleryvisual[i];
            for (var i = 0; i < SpeedStats.Length; i++)
                if (SpeedStats[i].IsAlive()) SpeedStats[i].Color = i < bars ? BaseStatColour : NeedUpgradeColour;
            // The two times are not summed: each list holds the full value for a level and needs
            // an entry for every level an animal can reach.
            MenuText.Set(SleepTimer, "empty", MenuText.Number(classRow.Sleepactual[level]));
            MenuText.Set(RespawnTimer, "empty", MenuText.Number(classRow.Respawnactual[level]));

            UpgradeButton?.OnClick.RemoveAllListeners();
            // The first upgrade has price a and the second price b. Above level 1 the value is not
            // used, since the method returns below.
            var cost = level == 0 ? row.Upgradecosta : row.Upgradecostb;
            UpgradeButton.SetActiveSafe(level <= 1);
            FullyUpgradedObject.SetActiveSafe(level > 1);
            // The old listeners are already gone by now, so a hidden button keeps none.
            if (level > 1 || !UpgradeButton.IsAlive()) return;

            var upgrade = UpgradeButton!;
            // A locked animal shows its upgrade price, but the button works only for an owned one
            // that can be paid for.
            upgrade.Interactable = unlocked && SaveUtils.Currency >= cost;
            var label = upgrade.GetComponentInChildren<Text>(includeInactive: true);
            MenuText.Bind(label, unlocked ? "animalScreenUpgrade" : "animalUpgradeButton", MenuText.Number(cost));
            if (upgrade.TargetGraphic is Image image) image.Color = upgrade.Interactable ? UpgradedColour : BaseStatColour.WithAlpha(0.75f);
            if (label.IsAlive()) label!.Color = upgrade.Interactable ? Color.Black : Color.White;
            // The listener carries just the price shown; DoUpgrade finds the animal from the
            // selection.
            upgrade.OnClick.AddListener(() => AskUpgrade(cost));
        }

        /// <summary>Fades an image and the drawing on it together.</summary>
        private static void FadeImage(Image image, float alpha)
        {
            // The panel may be redrawn in the middle of a fade. Ending the old one keeps two
            // tweens from setting different alphas, and the new one starts from the alpha reached,
            // so nothing jumps.
            Tweens.Kill(image);
            var parts = image.GameObject.GetComponentsInChildren<Image>(includeInactive: true);
            Tweens.To(() => image.Color.A, a =>
            {
                foreach (var part in parts) part.Color = part.Color.WithAlpha(a);
            }, alpha, PanelFadeTime).SetId(image).SetTarget(image);
        }

        // ---- unlocking and choosing --------------------------------------------------------------------

        /// <summary>Asks before an unlock; the button waits for the answer.</summary>
        public void UnlockAnimal(UnlockableAnimals animal)
        {
            // Keeps a second press from opening another prompt. DoUnlock switches the button on
            // again, so every way out of this method has to end there.
            if (UnlockButton.IsAlive()) UnlockButton!.Interactable = false;
            var cost = Row(animal).Currencycost;
            var prompt = Prompt.TriggerPrompt("unlockHeading", "UnlockConfirm", MenuText.Number(cost));
            if (prompt is null)
            {
                // With no prompt to ask, this counts as a no: nothing is bought and the button
                // comes back.
                DoUnlock(animal, false);
                return;
            }
            prompt.ConfirmButton?.OnClick.AddListener(() =>
            {
                prompt.DoneWithPrompt();
                DoUnlock(animal, true);
            });
            prompt.CancelButton?.OnClick.AddListener(() =>
            {
                prompt.DoneWithPrompt();
                // The refusal still goes to DoUnlock, because that is what makes the button
                // pressable again.
                DoUnlock(animal, false);
                SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.CancelDragv2, "sfx", "");
            });
        }

        /// <summary>
        /// The answer to an unlock, or a choice of an owned animal: a yes buys the animal if it is not owned,
        /// then makes it the land animal, saves and builds the gallery again.
        /// </summary>
        public void DoUnlock(UnlockableAnimals animal, bool answer)
        {
            // Comes before the answer is looked at, so a refusal and a failed payment restore the
            // button as well. After a success FreshSetup redraws it with its proper state.
            if (UnlockButton.IsAlive()) UnlockButton!.Interactable = true;
            if (!answer) return;
            var data = SaveUtils.Data!;
            if (SaveUtils.IsAnimalUnlocked(animal))
            {
                SoundManager.Instance?.TriggerChordSound("MinorPositive");
            }
            else
            {
                var cost = Row(animal).Currencycost;
                if (SaveUtils.Currency < cost)
                {
                    // The button only offers what the player can pay; a late answer must not go into debt.
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "Not enough currency to unlock {0}: {1} of {2}", animal, SaveUtils.Currency, cost));
                    return;
                }
                SoundManager.Instance?.TriggerChordSound("Level");
                SaveUtils.Currency -= cost;
                // The owned animals are flags in one value, so the new one is added by an or and
                // the others are kept.
                data.UnlockedAnimals |= animal;
                AnimalEventData.Clear();
                AnimalEventData["animal_name"] = animal.ToString();
                AnimalEventData["animals_UnlockedTotal"] = PWExtensions.CountBits((int)data.UnlockedAnimals);
                EngineRuntime.Current.Analytics.CustomEvent("AnimalUnlocked", AnimalEventData);
            }
            // The progress is the number of owned flags less 2, so five flags give 3. It is set,
            // not added to, so choosing an owned animal again does not raise it.
            QuestManager.SetQuestProgress(QuestTypes.UnlockedAnimals, PWExtensions.CountBits((int)data.UnlockedAnimals) - 2);
            GameLogic.SocialFeatureManager.AddAchievementProgress("", animal, 100f);
            // Set before the save, so the choice is stored with the purchase, and before the
            // rebuild, whose panel compares the animal with it to show it as selected.
            SaveUtils.CurrentAnimal = animal;
            SaveUtils.Save();
            // A rebuild is needed, not just a redraw: the silhouette replaced the copy's
            // materials, and a fresh copy brings the real ones back.
            FreshSetup();
        }

        // ---- upgrading ---------------------------------------------------------------------------------

        private void AskUpgrade(int cost)
        {
            var prompt = Prompt.TriggerPrompt("animalUpgradeButton", "upgradeConfirm", MenuText.Number(cost));
            // Without a prompt nothing is bought. The upgrade button was not switched off, so
            // there is nothing to restore.
            if (prompt is null) return;
            prompt.ConfirmButton?.OnClick.AddListener(() =>
            {
                prompt.DoneWithPrompt();
                DoUpgrade(cost);
            });
            prompt.CancelButton?.OnClick.AddListener(() =>
            {
                prompt.DoneWithPrompt();
                SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.CancelDragv2, "sfx", "");
            });
        }

        /// <summary>Spends the cost on one more upgrade level of the selected animal and saves.</summary>
        public void DoUpgrade(int cost)
        {
            UnlockableAnimals animal;
            try
            {
                animal = GetSelectedAnimal();
            }
            catch (Exception)
            {
                return;
            }
            var data = SaveUtils.Data!;
            // Checked again when the answer arrives, since the button's state comes from an
            // earlier redraw; too little currency leaves the record untouched.
            if (SaveUtils.Currency < cost)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Not enough currency to upgrade {0}: {1} of {2}", animal, SaveUtils.Currency, cost));
                return;
            }
            SaveUtils.Currency -= cost;
            // A record without a level table gets the default one here, and the assignment stores
            // it in the record so that the new level is saved.
            var levels = data.AnimalUnlockLevels ??= GameSaveData.CreateDefaultAnimalUnlockLevels();
            // One level above what the animal has now, its class's old level included, so a purchase always shows.
            levels[animal] = Saves.GetAnimalUpgradeLevel(animal) + 1;
            SaveUtils.Save();
            // The models do not change with an upgrade, so a redraw in place is enough: it lights
            // the next star and shows the next price or the fully upgraded mark.
            UpdatePositions(false);
            SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.PopHigh, "sfx", "");
        }
    }
}
