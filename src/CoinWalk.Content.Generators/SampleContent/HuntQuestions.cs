using System.Text.Json;
using CoinWalk.Content.Format.Catalogue;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>
/// The sample hunts' riddles: each clue's question goes into the catalogue, its answers into the answer book
/// that only the game server reads.
/// </summary>
public static class HuntQuestions
{
    static readonly (string En, string Ar, string[] Answers)[] riddles =
    [
        ("What has keys but cannot open a single lock?", "ما الشيء الذي له مفاتيح ولا يفتح أي قفل؟", ["piano", "keyboard", "بيانو", "لوحة مفاتيح"]),
        ("What gets wetter the more it dries?", "ما الشيء الذي كلما جفّف ازداد بللًا؟", ["towel", "منشفة", "فوطة"]),
        ("What has hands but cannot clap?", "ما الشيء الذي له عقارب ولا يلدغ؟", ["clock", "watch", "ساعة"]),
        ("What has a neck but no head?", "ما الشيء الذي له رقبة وليس له رأس؟", ["bottle", "زجاجة", "قارورة"]),
        ("What can you catch but never throw?", "ما الشيء الذي تلتقطه ولا تستطيع رميه؟", ["cold", "a cold", "زكام", "برد"]),
        ("What has one eye but cannot see?", "ما الشيء الذي له عين واحدة ولا يرى؟", ["needle", "إبرة"]),
        ("What goes up but never comes down?", "ما الشيء الذي يصعد ولا ينزل أبدًا؟", ["age", "your age", "عمر", "العمر"]),
        ("What has many teeth but cannot bite?", "ما الشيء الذي له أسنان كثيرة ولا يعض؟", ["comb", "مشط"]),
    ];

    /// <summary>Gives every clue of the hunt a riddle and records its answers in the book.</summary>
    public static void Add(CatalogueTreasureHunt hunt, HuntAnswerBook book)
    {
        var set = new HuntAnswerSet { id = hunt.id };
        for (var i = 0; i < hunt.clues.treasure_list.Count; i++)
        {
            // each hunt starts at a different riddle so the two do not read alike
            var (en, ar, answers) = riddles[(i + hunt.id) % riddles.Length];
            var location = hunt.clues.treasure_list[i].location;
            hunt.questions.Add(new CatalogueClueQuestion { location = location, question = en, question_ar = ar });
            set.clues.Add(new ClueAnswer { location = location, answers = [.. answers] });
        }
        book.hunts.Add(set);
    }

    /// <summary>Writes the answer book where the content service does not serve it.</summary>
    public static void Write(string contentFolder, HuntAnswerBook book)
    {
        var path = Path.Combine(contentFolder, HuntAnswerBook.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(book, CatalogueBuilder.JsonOptions));
        File.Move(tmp, path, overwrite: true);
    }
}
