/*
 * Maps the English texts that the game sets to their Arabic wording, and hands that wording to the
 * platform's localization package. The table is plain static data keyed by the English text
 * itself, so the code that shows a text and the entry here are tied only by spelling. Install
 * joins this table with the one from Remote.FriendsTexts, passes the result to the package under
 * the Arabic index, and then empties the Localizer's cache. Callers such as CoachText.T later pass
 * an English template to Localizer.Translate and put their numbers and card names into the text
 * that comes back.
 */
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// The system's own texts per locale. English (locale 1) is the text the game sets, so its table is
/// empty; Arabic (locale 0) translates every text of the table and its panels, by whole text or by
/// pattern ({0}, {1}... for numbers and icons, see <see cref="Localizer"/>).
/// </summary>
public static class TarneebTexts
{
    /// <summary>
    /// Keys are compared exactly, by case, spaces and line breaks: "PASS" and "Pass" are separate
    /// entries, and "Player have to play HIGHER " needs its trailing space. Changing an English
    /// text where it is set means changing its key here too. A value must keep its key's
    /// placeholders, though their order may differ, because pieces are filled in by number:
    /// CoachText.T("Bid {0}", "8") finds "طلب {0}" and gives "طلب 8". Even the separator "; " is an
    /// entry, since CoachText.Trumps translates it alone. The indexer form lets a repeated key
    /// silently replace the earlier value instead of throwing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Arabic = new Dictionary<string, string>
    {
        // ---- the table ----
        ["Tricks"] = "الأكلات",
        ["Match"] = "المباراة",
        ["Us"] = "نحن",
        ["Them"] = "هم",
        ["Us {0}"] = "نحن {0}",
        ["Them {0}"] = "هم {0}",
        ["Us {0} {1}"] = "نحن {0} {1}",
        ["Them {0} {1}"] = "هم {0} {1}",
        ["Target"] = "الهدف",
        ["Trump"] = "الطرنيب",
        ["Scores"] = "النتائج",
        ["Last\ntrick"] = "آخر\nأكلة",
        ["You"] = "أنت",
        ["Rania  \u00b7 Partner"] = "رانيا  \u00b7 شريكتك",
        ["Omar  \u00b7 Opponent"] = "عمر  \u00b7 خصم",
        ["Huda  \u00b7 Opponent"] = "هدى  \u00b7 خصم",
        ["Hand"] = "اليد",
        ["Total"] = "المجموع",
        ["Bid"] = "طلب",
        ["Your turn"] = "دورك",
        ["Your call"] = "دورك في المزايدة",
        ["Tap the number to call it, or a quick bid, or pass"] = "انقر الرقم لتطلبه، أو اختر طلبًا سريعًا، أو مرّر",
        ["PASS"] = "باس",
        ["Pass"] = "باس",
        ["BID {0}"] = "طلب {0}",
        ["Continue"] = "متابعة",
        ["Name the trump suit"] = "اختر لون الطرنيب",
        ["Share"] = "مشاركة",
        ["New match"] = "مباراة جديدة",
        ["Hint  (H)"] = "تلميح  (H)",
        ["Keys:  \u2190 \u2192 choose card   Enter play   \u2191 \u2193 bid   Enter call   P pass   1-4 trumps   H hint   L last trick   F1 help   F11 full screen   Ctrl+N new match   Ctrl+O friends   Esc or Ctrl+Q quit"] =
            "المفاتيح:  \u2190 \u2192 اختيار ورقة   Enter لعب   \u2191 \u2193 مزايدة   Enter طلب   P باس   1-4 الطرنيب   H تلميح   L آخر أكلة   F1 المساعدة   F11 ملء الشاشة   Ctrl+N مباراة جديدة   Ctrl+O الأصدقاء   Esc أو Ctrl+Q خروج",
        ["No BID in this round. Starting new Round"] = "لا مزايدة في هذه الجولة. تبدأ جولة جديدة",
        ["Starting \nNew Match"] = "تبدأ\nمباراة جديدة",
        ["Game \nResuming"] = "استئناف\nاللعبة",
        ["Player have to play  {0}"] = "عليك أن تلعب  {0}",
        ["Player have to play higher"] = "عليك أن تلعب ورقة أعلى",
        ["Player have to trump with"] = "عليك أن تقطع بالطرنيب",
        ["Player have to play HIGHER "] = "عليك أن تلعب طرنيبًا أعلى",
        ["Start with '2' of {0}"] = "ابدأ بالاثنين من {0}",
        ["{0}  NOT broken yet"] = "{0}  لم يُكسر بعد",
        ["Nil Busted for SOUTH"] = "سقط الصفر للجنوب",
        ["Nil Busted for NORTH"] = "سقط الصفر للشمال",
        ["Nil Busted for EAST"] = "سقط الصفر للشرق",
        ["Nil Busted for WEST"] = "سقط الصفر للغرب",
        ["Busted"] = "سقط",

        // ---- the coach (clauses filled in by CoachText) ----
        ["lets this trick go"] = "تترك هذه الأكلة",
        ["wins this trick in {0} of 10 deals"] = "تربح هذه الأكلة في {0} من 10 توزيعات",
        ["your partner takes this trick in {0} of 10 deals"] = "يأخذ شريكك هذه الأكلة في {0} من 10 توزيعات",
        ["keeps your {0} for later"] = "تحتفظ بـ{0} لما بعد",
        ["your side takes about {0} tricks in all"] = "يأخذ فريقك نحو {0} أكلات في المجموع",
        ["your hand takes about {0} tricks"] = "يدك تأخذ نحو {0} أكلات",
        ["your hand takes about {0} tricks with these trumps"] = "يدك تأخذ نحو {0} أكلات بهذا الطرنيب",
        ["{0} about {1}"] = "{0} نحو {1}",
        ["{0}: {1}; {2}"] = "{0}: {1}؛ {2}",
        ["; "] = "؛ ",
        ["Bid {0}"] = "طلب {0}",
        ["Grading your play… {0}%"] = "تقييم لعبك… {0}%",
        ["You gave away about {0} tricks; your partner {1}"] = "خسرت نحو {0} أكلة؛ وشريكك {1}",
        ["{0} cost about {1} tricks; {2} was better"] = "{0} كلّفت نحو {1} أكلة؛ {2} كانت أفضل",
        ["better: {0}"] = "الأفضل: {0}",
        ["{0}: about {1} points worse than {2}"] = "{0}: أسوأ بنحو {1} نقاط من {2}",
        ["Your calls and trumps: as the expert would"] = "مزايداتك وطرنيبك: كما يفعل الخبير",

        // ---- scoreboard and last trick ----
        ["YOU WON THE MATCH!"] = "لقد فزت بالمباراة!",
        ["YOU LOST THE MATCH!"] = "لقد خسرت المباراة!",
        ["Opponents win"] = "فاز الخصمان",
        ["Round {0}"] = "الجولة {0}",
        ["Match Complete"] = "انتهت المباراة",
        ["Team"] = "الفريق",
        ["You & Partner"] = "أنت وشريكك",
        ["Opponents"] = "الخصمان",
        ["South"] = "الجنوب",
        ["North"] = "الشمال",
        ["East"] = "الشرق",
        ["West"] = "الغرب",
        ["* Match ends when one team reaches {0}"] = "* تنتهي المباراة حين يبلغ أحد الفريقين {0}",
        ["Last trick"] = "آخر أكلة",

        // ---- settings ----
        ["Settings"] = "الإعدادات",
        ["Sound effects"] = "المؤثرات الصوتية",
        ["Music"] = "الموسيقى",
        ["Players"] = "اللاعبون",
        ["House rules"] = "قواعد الطاولة",
        ["Standard"] = "عادي",
        ["Expert"] = "خبير",
        ["Beginner"] = "مبتدئ",
        ["Hints"] = "التلميحات",
        ["Explained"] = "مع الشرح",
        ["Language"] = "اللغة",
        ["Close"] = "إغلاق",
        ["Sound and language"] = "الصوت واللغة",
        ["Look and pace"] = "المظهر والسرعة",
        ["Four-colour deck"] = "ورق بأربعة ألوان",
        ["Large cards and text"] = "ورق ونصوص كبيرة",
        ["Game speed"] = "سرعة اللعب",
        ["Normal"] = "عادية",
        ["Fast"] = "سريعة",

        // ---- achievements ----
        ["Achievements"] = "الإنجازات",
        ["Win 50 Tarneeb matches"] = "اربح 50 مباراة طرنيب",
        ["Win 10 match when opponent score is less than zero"] = "اربح 10 مباريات ونتيجة الخصم دون الصفر",
        ["Win all 13 rounds 5 times"] = "اربح الأكلات الثلاث عشرة كلها 5 مرات",
        ["Bid 10 or more and win the round"] = "اطلب 10 أو أكثر واربح الجولة",
        ["Your progress is kept from match to match."] = "يُحفظ تقدّمك من مباراة إلى أخرى.",

        // ---- profile ----
        ["Choose a picture"] = "اختر صورة",
        ["From a file"] = "من ملف",
        ["Drop an image file onto the window,\nor type its path and press Enter:"] = "أفلت ملف صورة على النافذة،\nأو اكتب مساره واضغط Enter:",
        ["That file could not be read as a picture"] = "تعذّرت قراءة هذا الملف كصورة",
        ["Picture saved"] = "حُفظت الصورة",

        // ---- rating ----
        ["Enjoying Tarneeb?"] = "هل تستمتع بالطرنيب؟",
        ["Tap the stars to rate the game"] = "انقر النجوم لتقييم اللعبة",
        ["Submit"] = "إرسال",
        ["Not now"] = "ليس الآن",
        ["Thank you!"] = "شكرًا لك!",
        ["Your rating helps other players find the game."] = "تقييمك يساعد لاعبين آخرين في العثور على اللعبة.",

        // ---- menus ----
        ["Other games"] = "ألعاب أخرى",
        ["No other games are set up yet."] = "لم تُضبط ألعاب أخرى بعد.",
        ["Start a new match?"] = "هل تبدأ مباراة جديدة؟",
        ["The match in progress will be lost."] = "ستضيع المباراة الجارية.",
        ["Cancel"] = "إلغاء",
        ["Quit the game?"] = "هل تريد الخروج من اللعبة؟",
        ["Your match is saved and resumes next time."] = "مباراتك محفوظة وتُستأنف في المرة القادمة.",
        ["Quit"] = "خروج",
        ["Stay"] = "البقاء",
        ["Copied to the clipboard"] = "نُسخ إلى الحافظة",
        ["Share text copied to the clipboard"] = "نُسخ نص المشاركة إلى الحافظة",
        ["The match cannot be saved: the disk is full. Still trying."] = "لا يمكن حفظ المباراة: القرص ممتلئ. ما زالت المحاولة جارية.",
        ["The match cannot be saved: the disk is read-only. Still trying."] = "لا يمكن حفظ المباراة: القرص للقراءة فقط. ما زالت المحاولة جارية.",
        ["The match cannot be saved: the data folder may not be written. Still trying."] = "لا يمكن حفظ المباراة: الكتابة في مجلد البيانات غير مسموح بها. ما زالت المحاولة جارية.",
        ["The match cannot be saved: the data folder cannot be written. Still trying."] = "لا يمكن حفظ المباراة: تتعذّر الكتابة في مجلد البيانات. ما زالت المحاولة جارية.",
        ["The match cannot be saved: the preferences have grown too large. Still trying."] = "لا يمكن حفظ المباراة: كبرت الإعدادات أكثر مما ينبغي. ما زالت المحاولة جارية.",
        ["The match cannot be saved: another game holds the data folder. Still trying."] = "لا يمكن حفظ المباراة: لعبة أخرى تستخدم مجلد البيانات. ما زالت المحاولة جارية.",
        ["Saving works again: the match is saved."] = "عاد الحفظ يعمل: حُفظت المباراة.",

        // ---- how to play ----
        ["How to play"] = "طريقة اللعب",
        ["Objective"] = "الهدف",
        ["GamePlay"] = "اللعب",
        ["GamePlay (Trump)"] = "اللعب (الطرنيب)",
        ["Scoring"] = "حساب النقاط",
        ["{0} / {1}"] = "{0} / {1}",

        // ---- the how-to-play pages (pictures drawn with these texts) ----
        ["Partner"] = "الشريك",
        ["Two teams of two"] = "فريقان، في كل فريق لاعبان",
        ["You sit South. North, across the table, is your partner; East and West play together against you."] =
            "تجلس في الجنوب. الشمال، قبالتك على الطاولة، هو شريكك؛ والشرق والغرب يلعبان معًا ضدكما.",
        ["Win the match"] = "اربح المباراة",
        ["Each hand, your team wins tricks and scores points. The first team whose total passes {0} wins."] =
            "في كل يد يأخذ فريقك أكلات ويسجّل نقاطًا. أول فريق يتجاوز مجموعه {0} يفوز.",
        ["Target {0}"] = "الهدف {0}",
        ["{0}. Bid"] = "{0}. المزايدة",
        ["Each player bids how many tricks the team will take, from {0} to {1}, or passes. A pass is final. The highest bid wins and names trumps."] =
            "يطلب كل لاعب عدد الأكلات التي سيأخذها فريقه، من {0} إلى {1}، أو يقول باس. الباس نهائي. أعلى طلب يفوز ويختار الطرنيب.",
        ["{0}. Follow suit"] = "{0}. اتبع اللون",
        ["Thirteen tricks are played. Play a card of the suit that was led if you have one. The highest card of the suit led wins the trick, unless a trump was played."] =
            "تُلعب ثلاث عشرة أكلة. العب ورقة من اللون الذي بُدئ به إن كانت معك. أعلى ورقة من ذلك اللون تأخذ الأكلة، إلا إذا لُعب طرنيب.",
        ["led"] = "البداية",
        ["wins"] = "تربح",
        ["Trumps beat every other suit"] = "الطرنيب يغلب كل الألوان الأخرى",
        ["If you have no card of the suit led, you may play any card. A trump wins the trick over every card of the other suits; the highest trump wins if several are played."] =
            "إن لم تكن معك ورقة من اللون الذي بُدئ به فالعب أي ورقة. الطرنيب يأخذ الأكلة من كل أوراق الألوان الأخرى؛ وإن لُعب أكثر من طرنيب فالأعلى يربح.",
        ["The bidder names trumps."] = "صاحب الطلب يختار الطرنيب.",
        ["Contract made"] = "نجح الطلب",
        ["Bid {0}, took {1} tricks:"] = "الطلب {0}، والأكلات {1}:",
        ["your team scores every trick it took."] = "يسجّل فريقك كل أكلة أخذها.",
        ["Contract failed"] = "فشل الطلب",
        ["you lose your bid; the other team scores its {0} tricks."] = "تخسر قيمة طلبك؛ ويسجّل الفريق الآخر أكلاته الـ{0}.",
        ["Hands go on until a team's total passes {0}."] = "تتوالى الأيدي حتى يتجاوز مجموع أحد الفريقين {0}.",
        ["Scores can go below zero."] = "قد تنزل النتيجة تحت الصفر.",

        // ---- hand review and statistics ----
        ["Review"] = "مراجعة",
        ["Hand {0}"] = "اليد {0}",
        ["Deal {0}"] = "التوزيعة {0}",
        ["Deal {0} {1}"] = "التوزيعة {0} {1}",
        ["Deal {0} {1} {2}"] = "التوزيعة {0} {1} {2}",
        ["Calls:"] = "المزايدات:",
        ["Contract:"] = "الطلب:",
        ["Thrown in: four passes"] = "أُلغيت اليد: أربع مرات باس",
        ["No contract yet"] = "لا طلب بعد",
        ["wins the trick"] = "يأخذ الأكلة",
        ["The deal"] = "التوزيع",
        ["Trick {0} / {1}"] = "الأكلة {0} من {1}",
        ["You & Partner: {0} / {1}"] = "أنت وشريكك: {0} من {1}",
        ["Opponents: {0} / {1}"] = "الخصمان: {0} من {1}",
        ["You & Partner: {0}"] = "أنت وشريكك: {0}",
        ["Opponents: {0}"] = "الخصمان: {0}",
        ["Scores: us {0}, them {1}"] = "النتيجة: نحن {0}، هم {1}",
        ["Play"] = "تشغيل",
        ["Pause"] = "إيقاف",
        ["Play this deal again"] = "العب هذه التوزيعة مجددًا",
        ["\u2190 \u2192  Space"] = "\u2190 \u2192  مسافة",
        ["Statistics"] = "الإحصاءات",
        ["Matches played"] = "المباريات الملعوبة",
        ["Matches won"] = "المباريات الرابحة",
        ["Win share"] = "نسبة الفوز",
        ["Hands played"] = "الأيدي الملعوبة",
        ["Contracts bid by your side"] = "طلبات فريقك",
        ["Contracts made"] = "الطلبات الناجحة",
        ["Share of contracts made"] = "نسبة الطلبات الناجحة",
        ["Highest contract made"] = "أعلى طلب ناجح",
        ["Best match margin"] = "أفضل فارق في مباراة",
        ["Worst match margin"] = "أسوأ فارق في مباراة",
        ["Longest winning run"] = "أطول سلسلة انتصارات",
        ["Reset"] = "تصفير",
        ["Reset all statistics?"] = "تصفير كل الإحصاءات؟",
        ["First trick led by"] = "يبدأ الأكلة الأولى",
        ["First caller"] = "أول من يزايد",
        ["Winning bidder"] = "صاحب الطلب",
        ["House rules apply from the next new match."] = "تسري قواعد الطاولة من المباراة الجديدة التالية.",
        ["A level changed during a hand applies from the next hand."] = "يسري المستوى المغيَّر أثناء اليد من اليد التالية.",
        ["House rules of this match:"] = "قواعد الطاولة في هذه المباراة:",
        ["Target {0}: the match ends when a team passes {1}"] = "الهدف {0}: تنتهي المباراة حين يتجاوز فريق {1}",
        ["The winning bidder leads the first trick"] = "صاحب الطلب يبدأ الأكلة الأولى",
    };

    /// <summary>Loads the tables into the localization package, once; later calls change nothing.</summary>
    public static void Install(LocalizationPackage package)
    {
        // Returning here, before the merge, means a repeated call neither rebuilds the joined
        // dictionary nor clears the cache. Past this point the two Arabic tables must have no key
        // in common: ToDictionary throws an ArgumentException on a duplicate, unlike the indexer
        // entries above. If "Close" stood in both this table and FriendsTexts, for example, the
        // exception would come while the argument is still being built, so Initialize would not
        // run and neither table would be loaded. Check both tables before adding a text to either
        // one. Only the Arabic index gets a dictionary; no entry is passed for English.
        if (package.InitializationFinished) return;
        package.Initialize(new Dictionary<int, IReadOnlyDictionary<string, string>>
        {
            [LocalizationPackage.ArabicIndex] = Arabic.Concat(Remote.FriendsTexts.Arabic).ToDictionary(),
        });
        // The order matters: the cache is emptied after the tables are in place, so that a result
        // the Localizer kept from before, when no Arabic wording was loaded, does not outlive the
        // loading. Clearing it ahead of Initialize would leave room for a lookup in between to
        // store such a result again. Because of the early return above, this runs only on a call
        // that has loaded the tables, and it is not reached if the merge or Initialize throws.
        Localizer.ClearCache();
    }
}
