using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>The template expander alone: scene text and templates in, the expanded objects out.</summary>
public class TemplateExpanderTests
{
    /// <summary>Templates given as "name" then text, alternately.</summary>
    static Node Expand(string scene, params string[] templates)
    {
        var parsed = new Dictionary<string, Node>();
        for (int i = 0; i < templates.Length; i += 2)
            parsed[templates[i]] = Node.Parse(templates[i + 1], $"templates/{templates[i]}.yaml");
        var expander = new TemplateExpander(
            (name, at) => parsed.TryGetValue(name, out var t) ? t : throw at.Error($"no template '{name}'"),
            (name, at) => name == "pets"
                ? Node.Parse("- {name: Cat, colour: english}\n- {name: Dog, colour: evs}\n", "data/pets.yaml")
                : throw at.Error($"no data file '{name}'"));
        return expander.ExpandObjects(Node.Parse(scene, "scenes/A.yaml").Get("objects"));
    }

    /// <summary>A node in one line of flow YAML, "~" for nothing.</summary>
    static string Flow(Node n) => n.Type switch
    {
        Node.Kind.Scalar => n.Value ?? "~",
        Node.Kind.Map => "{" + string.Join(", ", n.Entries.Select(e => $"{e.key}: {Flow(e.value)}")) + "}",
        _ => "[" + string.Join(", ", n.Items.Select(Flow)) + "]",
    };

    const string Card = """
        params:
          label: "?"
          click: ~
          width: 100
          height: "${width}"
        name: Card
        size: ["${width}", "${height}"]
        text: "Say ${label}"
        button: {click: "${click}"}
        children:
          - name: Shine
        """;

    [Theory]
    [InlineData("- use: card", "[{name: Card, size: [100, 100], text: Say ?, button: {}, children: [{name: Shine}]}]")]
    [InlineData("- use: card\n  params: {label: hi, click: a.b, width: 7}", "[{name: Card, size: [7, 7], text: Say hi, button: {click: a.b}, children: [{name: Shine}]}]")]
    [InlineData("- use: card\n  params: {height: 3}", "[{name: Card, size: [100, 3], text: Say ?, button: {}, children: [{name: Shine}]}]")]
    [InlineData("- use: card\n  name: First\n  tag: x", "[{name: First, size: [100, 100], text: Say ?, button: {}, children: [{name: Shine}], tag: x}]")]
    [InlineData("- use: card\n  children: [{name: Extra}]", "[{name: Card, size: [100, 100], text: Say ?, button: {}, children: [{name: Shine}, {name: Extra}]}]")]
    [InlineData("- use: card\n  params: {click: ~}\n  button: {click: own.handler}", "[{name: Card, size: [100, 100], text: Say ?, button: {click: own.handler}, children: [{name: Shine}]}]")]
    public void Parameters_defaults_and_keys_beside_use(string objects, string expected)
    {
        Assert.Equal(expected, Flow(Expand("objects:\n" + Indent(objects), "card", Card)));
    }

    static string Indent(string lines) => string.Join("\n", lines.Split('\n').Select(l => "  " + l)) + "\n";

    [Theory]
    // Items of a literal list, the item's index and the list's count.
    [InlineData("- each: [a, b, c]\n  do: {name: \"${item}\", tag: \"${index}/${count}\"}", "[{name: a, tag: 0/3}, {name: b, tag: 1/3}, {name: c, tag: 2/3}]")]
    // Numeric ranges, rising and falling, with index arithmetic.
    [InlineData("- each: {from: 51, to: 53}\n  do: {name: \"N${item}\", tag: \"${index + 1}\"}", "[{name: N51, tag: 1}, {name: N52, tag: 2}, {name: N53, tag: 3}]")]
    [InlineData("- each: {from: 3, to: 1}\n  do: {name: \"${item}\"}", "[{name: 3}, {name: 2}, {name: 1}]")]
    [InlineData("- each: {from: 7, to: 7}\n  do: {name: \"${item * 2 - 1}\"}", "[{name: 13}]")]
    // Letters, and filters that change their case.
    [InlineData("- each: {from: X, to: Z}\n  do: {name: \"${item}\", sound: \"audio/${item | lower}.ogg\", button: {arg: \"${index + 24}\"}}",
        "[{name: X, sound: audio/x.ogg, button: {arg: 24}}, {name: Y, sound: audio/y.ogg, button: {arg: 25}}, {name: Z, sound: audio/z.ogg, button: {arg: 26}}]")]
    [InlineData("- each: {from: a, to: b}\n  do: {name: \"${item|upper}\"}", "[{name: A}, {name: B}]")]
    // The next item of a list, back to the first after the last; the previous one the other way round.
    [InlineData("- each: [a, b, c]\n  do: {name: \"${item}\", next: \"${(index + 1) % count}\", prev: \"${(index - 1) % count}\"}",
        "[{name: a, next: 1, prev: 2}, {name: b, next: 2, prev: 0}, {name: c, next: 0, prev: 1}]")]
    // One comparison gives true or false: the first of a row shown, the rest hidden; a word compared as text.
    [InlineData("- each: [a, b, c]\n  do: {name: \"${item}\", active: \"${index == 0}\", tag: \"${index >= count - 1}${item != 'b'}\"}",
        "[{name: a, active: true, tag: falsetrue}, {name: b, active: false, tag: falsefalse}, {name: c, active: false, tag: truetrue}]")]
    [InlineData("- each: {from: 1, to: 4}\n  do: {name: \"${item}\", if: \"${item % 2 == 0}\"}", "[{name: 2}, {name: 4}]")]
    // Fields of map items; a '?' lets a missing one read as nothing, and an empty value drops its key.
    [InlineData("- each: [{w: cab, pic: cab}, {w: dab}]\n  do: {name: \"${item.w}\", image: \"${item.pic?}\"}", "[{name: cab, image: cab}, {name: dab}]")]
    // Conditions: an object is left out when 'if' is empty or false, or 'unless' is not.
    [InlineData("- each: [{w: cab, pic: cab}, {w: dab}]\n  do: {name: \"${item.w}\", if: \"${item.pic?}\"}", "[{name: cab}]")]
    [InlineData("- each: [{w: cab, pic: cab}, {w: dab}]\n  do: {name: \"${item.w}\", unless: \"${item.pic?}\"}", "[{name: dab}]")]
    [InlineData("- {name: A, if: false}\n- {name: B, if: true}\n- {name: C, if: []}\n- {name: D, unless: ~}", "[{name: B}, {name: D}]")]
    // Named items, and repetition inside repetition: the inner index hides the outer one.
    [InlineData("- each: [[x, y], [z]]\n  as: page\n  do:\n    name: \"P${index}\"\n    children:\n      - each: \"${page}\"\n        as: card\n        do: {name: \"${card}${index}\"}",
        "[{name: P0, children: [{name: x0}, {name: y1}]}, {name: P1, children: [{name: z0}]}]")]
    // A list after 'do' gives several entries per item, in order; with conditions, one of two kinds.
    [InlineData("- each: [{w: cab, pic: cab}, {w: dab}]\n  do:\n    - {name: \"P ${item.w}\", if: \"${item.pic?}\"}\n    - {name: \"W ${item.w}\", unless: \"${item.pic?}\"}\n    - {name: \"Both ${index}\"}",
        "[{name: P cab}, {name: Both 0}, {name: W dab}, {name: Both 1}]")]
    // Repetition beside fixed items keeps their order, and an empty list repeats nothing.
    [InlineData("- name: First\n- each: [a, b]\n  do: {name: \"${item}\"}\n- each: []\n  do: {name: never}\n- name: Last", "[{name: First}, {name: a}, {name: b}, {name: Last}]")]
    // Lists of values (a controller's array of object paths) repeat the same way.
    [InlineData("- name: Words\n  controllers:\n    probe:\n      targets:\n        - each: [cab, dab]\n          do: \"Entries/${item}\"", "[{name: Words, controllers: {probe: {targets: [Entries/cab, Entries/dab]}}}]")]
    // Records of a data file.
    [InlineData("- each: {data: pets}\n  do: {name: \"${item.name}\", image: {color: \"${item.colour}\"}}", "[{name: Cat, image: {color: english}}, {name: Dog, image: {color: evs}}]")]
    public void Repetition_over_lists_ranges_and_data(string objects, string expected)
    {
        Assert.Equal(expected, Flow(Expand("objects:\n" + Indent(objects))));
    }

    const string WordList = """
        params:
          menu: ~
          words: []
        objects:
          - name: Words
            controllers:
              "${menu}":
                ab_list:
                  - each: "${words}"
                    do: "Entries/${item.word}"
          - name: Overview
            children:
              - each: "${words}"
                do:
                  use: "${item.pic? | lower}"
                  if: "${item.pic?}"
                  name: "${item.word}"
              - each: "${words}"
                do:
                  name: "${item.word}"
                  unless: "${item.pic?}"
                  button: {arg: "${index}", next: "${(index + 1) % count}"}
        """;

    [Fact]
    public void A_list_parameter_feeds_several_repetitions_and_a_template_can_make_several_objects()
    {
        var result = Expand("""
            objects:
              - use: word_list
                params:
                  menu: my_family_words
                  words:
                    - {word: cab, pic: Plain}
                    - {word: dab}
                    - {word: jab}
              - name: After
            """, "word_list", WordList, "plain", "name: Plain\nsize: [1, 1]\n");
        Assert.Equal(
            "[{name: Words, controllers: {my_family_words: {ab_list: [Entries/cab, Entries/dab, Entries/jab]}}}, " +
            "{name: Overview, children: [{name: cab, size: [1, 1]}, {name: dab, button: {arg: 1, next: 2}}, {name: jab, button: {arg: 2, next: 0}}]}, " +
            "{name: After}]",
            Flow(result));
    }

    [Fact]
    public void A_table_in_a_template_is_looked_up_by_a_parameter_and_defaults_build_on_each_other()
    {
        const string topic = """
            params:
              hub: english
              menus: {english: learning_english_level, rhymes: learning_rhymes_lvel}
              menu: "${menus[hub]}"
              back: "${menu}.back_btn_select"
            objects:
              - name: Frame
                button: {click: "${back}"}
              - name: Menu
                controllers: {"${menu}": {}}
            """;
        Assert.Equal("[{name: Frame, button: {click: learning_rhymes_lvel.back_btn_select}}, {name: Menu, controllers: {learning_rhymes_lvel: {}}}]",
            Flow(Expand("objects:\n  - use: topic\n    params: {hub: rhymes}\n", "topic", topic)));
        Assert.Equal("[{name: Frame, button: {click: l_e_level_1.vowels_back_btn_select}}, {name: Menu, controllers: {l_e_level_1: {}}}]",
            Flow(Expand("objects:\n  - use: topic\n    params: {menu: l_e_level_1, back: l_e_level_1.vowels_back_btn_select}\n", "topic", topic)));
    }

    [Fact]
    public void Expansion_leaves_the_parsed_template_as_it_was()
    {
        var template = Node.Parse(Card, "templates/card.yaml");
        var before = Flow(template);
        var expander = new TemplateExpander((_, _) => template);
        for (int i = 0; i < 2; i++)
            expander.ExpandObjects(Node.Parse("objects:\n  - use: card\n    params: {label: x}\n    children: [{name: More}]\n", "scenes/A.yaml").Get("objects"));
        Assert.Equal(before, Flow(template));
    }

    [Theory]
    // A field missing from one item: the fault is at that item's line.
    [InlineData("- each:\n    - {word: a}\n    - {wrd: b}\n  do: {name: \"${item.word}\"}", "scenes/A.yaml:4:", "has no 'word'")]
    // Arithmetic on a word: at the word.
    [InlineData("- each:\n    - x\n  do: {name: \"${item + 1}\"}", "scenes/A.yaml:3:", "expected a whole number")]
    [InlineData("- each: [a]\n  do: {name: \"${count / (index)}\"}", "scenes/A.yaml:3:", "division by zero")]
    [InlineData("- each: [[1, 2]]\n  do: {name: \"${item[2]}\"}", "scenes/A.yaml:2:", "has 2 items, so no item 2")]
    // Deeper in: the fault names the reference as far as it went, elements by the index and key they came to.
    [InlineData("- each:\n    - {pages: [{text: a}, {txt: b}]}\n  do: {name: \"${item.pages[index + 1].text}\"}", "scenes/A.yaml:3:", "'item.pages[1]' has no 'text'")]
    [InlineData("- each:\n    - {names: {a: [x]}, k: a}\n  do: {name: \"${item.names[item.k][3]}\"}", "scenes/A.yaml:3:", "'item.names[a]' has 1 items, so no item 3")]
    [InlineData("- each: [a]\n  do: {name: \"${item | shout}\"}", "scenes/A.yaml:3:", "unknown filter 'shout'")]
    [InlineData("- each: [a]\n  do: {name: \"${(index}\"}", "scenes/A.yaml:3:", "'(' is not closed")]
    [InlineData("- each: [a]\n  do: {name: \"${item < 3}\"}", "scenes/A.yaml:2:", "expected a whole number")]
    [InlineData("- each: [a]\n  do: {name: \"${index == 0 == 0}\"}", "scenes/A.yaml:3:", "unexpected '== 0'")]
    [InlineData("- each: [[1, 2]]\n  do: {name: \"x${item}\"}", "scenes/A.yaml:2:", "used inside a text, so it must be a text")]
    [InlineData("- {name: \"${nobody}\"}", "scenes/A.yaml:2:", "nothing named 'nobody'")]
    [InlineData("- each: a word\n  do: {name: x}", "scenes/A.yaml:2:", "'each' goes over a list")]
    [InlineData("- each:\n    from: 1\n    to: 100000\n  do: {name: x}", "scenes/A.yaml:3:", "the range holds 100000 items")]
    [InlineData("- each: {from: a, to: 9}\n  do: {name: x}", "scenes/A.yaml:2:", "ends at a letter")]
    [InlineData("- each: [a]\n  name: x", "scenes/A.yaml:3:", "unknown key 'name' in a repetition")]
    [InlineData("- each: [a]\n  as: index\n  do: {name: x}", "scenes/A.yaml:3:", "cannot name the item")]
    [InlineData("- each: {data: nothing_here}\n  do: {name: x}", "scenes/A.yaml:2:", "no data file 'nothing_here'")]
    public void Repetition_faults_point_at_the_line_that_caused_them(string objects, string where, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Expand("objects:\n" + Indent(objects)));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    // A parameter the template does not take: at the parameter.
    [InlineData("- use: card\n  params:\n    lable: hi", "scenes/A.yaml:4:", "template 'card' takes no parameter 'lable'")]
    // A table lookup with a key it does not hold: at the key, where the scene gave it.
    [InlineData("- use: pick\n  params:\n    hub: science", "scenes/A.yaml:4:", "has no 'science'")]
    // A name the template's own text needs but does not declare: in the template, used at the scene's line.
    [InlineData("- use: broken", "templates/broken.yaml:2:", "template 'broken' needs parameter 'nme' (in the template used at scenes/A.yaml:2)")]
    // A template of several objects takes nothing but params beside its use.
    [InlineData("- use: pair\n  name: Renamed", "scenes/A.yaml:3:", "only 'params' may stand beside its 'use'")]
    public void Template_faults_point_at_the_parameter_or_the_template_line(string objects, string where, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Expand("objects:\n" + Indent(objects),
            "card", Card,
            "pick", "params:\n  hub: english\n  menus: {english: a, evs: b}\nname: \"${menus[hub]}\"\n",
            "broken", "name: Broken\ntag: \"${nme}\"\n",
            "pair", "objects:\n  - name: One\n  - name: Two\n"));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Ten_levels_of_five_is_one_fault_over_the_object_budget()
    {
        var templates = new List<string> { "t0", "name: Leaf\n" };
        for (int level = 1; level <= 10; level++)
            templates.AddRange(new[] { $"t{level}", $"name: L{level}\nchildren:\n  - each: {{from: 1, to: 5}}\n    do: {{use: t{level - 1}}}\n" });
        var e = Assert.Throws<SceneFileException>(() => Expand("objects:\n  - use: t10\n", templates.ToArray()));
        Assert.Contains($"more than {ContentLimits.MaxObjects} objects", e.Message);
    }

    [Fact]
    public void Repetitions_of_values_inside_each_other_meet_the_node_budget()
    {
        var e = Assert.Throws<SceneFileException>(() => Expand("""
            objects:
              - name: X
                tag:
                  - each: {from: 1, to: 1000}
                    do:
                      - each: {from: 1, to: 1000}
                        do: "${item}"
            """));
        Assert.Contains($"more than {ContentLimits.MaxNodes} parts", e.Message);
    }

    [Fact]
    public void A_text_that_doubles_through_templates_meets_the_text_limit()
    {
        var templates = new List<string> { "d0", "params: {s: ~}\nname: \"${s}\"\n" };
        for (int level = 1; level <= 14; level++)
            templates.AddRange(new[] { $"d{level}", $"params: {{s: ~}}\nname: D\nchildren:\n  - use: d{level - 1}\n    params: {{s: \"${{s}}${{s}}\"}}\n" });
        var e = Assert.Throws<SceneFileException>(() => Expand("objects:\n  - use: d14\n    params: {s: abcdefgh}\n", templates.ToArray()));
        Assert.Contains($"at most {ContentLimits.MaxTextLength}", e.Message);
    }

    [Fact]
    public void Templates_that_nest_objects_too_deep_or_use_themselves_are_stopped()
    {
        var templates = new List<string> { "n0", "name: End\n" };
        for (int level = 1; level <= 12; level++)
            templates.AddRange(new[] { $"n{level}", $"name: A\nchildren:\n  - name: B\n    children:\n      - name: C\n        children:\n          - use: n{level - 1}\n" });
        var deep = Assert.Throws<SceneFileException>(() => Expand("objects:\n  - use: n12\n", templates.ToArray()));
        Assert.Contains($"objects nest deeper than {ContentLimits.MaxObjectDepth} levels", deep.Message);

        var loop = Assert.Throws<SceneFileException>(() => Expand("objects:\n  - use: self\n", "self", "name: S\nchildren:\n  - use: self\n"));
        Assert.Contains("templates use each other too deeply", loop.Message);
    }

    /// <summary>
    /// Tables a template holds as a default, lists gone over by "each" and data lists are read
    /// once and serve every use; what an expansion changes (an "if" worked out and removed, an
    /// object left out) must happen to its own copy. Each scene uses the same template twice, and
    /// both uses must come out alike, with the object whose "if" is false left out of each.
    /// </summary>
    [Theory]
    // A default table of objects put in whole.
    [InlineData("params:\n  parts:\n    - {name: Kept}\n    - {name: Gone, if: false}\nname: Box\nchildren: \"${parts}\"\n")]
    // A default list gone over by "each", each item put in whole.
    [InlineData("params:\n  parts:\n    - {name: Kept}\n    - {name: Gone, if: false}\nname: Box\nchildren:\n  - each: \"${parts}\"\n    do: \"${item}\"\n")]
    // A data list, read once for the run, gone over the same way.
    [InlineData("name: Box\nchildren:\n  - each: {data: parts}\n    do: \"${item}\"\n")]
    public void What_is_shared_between_uses_comes_out_the_same_in_each(string box)
    {
        var template = Node.Parse(box, "templates/box.yaml");
        var parts = Node.Parse("- {name: Kept}\n- {name: Gone, if: false}\n", "data/parts.yaml");
        var expander = new TemplateExpander(
            (name, at) => name == "box" ? template : throw at.Error($"no template '{name}'"),
            (name, at) => name == "parts" ? parts : throw at.Error($"no data file '{name}'"));
        var scene = Node.Parse("objects:\n  - use: box\n  - use: box\n  - use: box\n", "scenes/A.yaml");
        var once = Flow(expander.ExpandObjects(scene.Get("objects")));
        Assert.Equal("[{name: Box, children: [{name: Kept}]}, {name: Box, children: [{name: Kept}]}, {name: Box, children: [{name: Kept}]}]", once);
        // The same expander and scene again, as the next scene that uses the template would.
        Assert.Equal(once, Flow(expander.ExpandObjects(scene.Get("objects"))));
    }

    /// <summary>A template that finds its own parts and its neighbours from where it stands, used twice in different places.</summary>
    const string Shade = """
        params:
          wheel: ../../Wheel
        name: Shade
        toggle: {target: ., group: .., checkmark: ./Mark}
        events: {down: c.d, target: .}
        button: {click: c.e, target: ./Mark}
        controllers:
          probe:
            target: ./Mark
            targets: [., .., "${wheel}", ./Mark/../Mark]
            listeners: [{call: c.f, target: ..}]
            label: "a.b/c"
        children:
          - name: Mark
        """;

    [Fact]
    public void Paths_written_from_their_object_are_made_whole_wherever_the_template_stands()
    {
        var expanded = Expand("""
            objects:
              - name: Panel
                children:
                  - name: Wheel
                  - name: Shades
                    children:
                      - use: shade
                        name: Pale
              - name: Shades
                children:
                  - use: shade
                    params: {wheel: ../../Panel}
            """, "shade", Shade);
        var pale = expanded.Items[0].Get("children").Items[1].Get("children").Items[0];
        Assert.Equal("{target: Panel/Shades/Pale, group: Panel/Shades, checkmark: Panel/Shades/Pale/Mark}", Flow(pale.Get("toggle")));
        Assert.Equal("{down: c.d, target: Panel/Shades/Pale}", Flow(pale.Get("events")));
        Assert.Equal("{click: c.e, target: Panel/Shades/Pale/Mark}", Flow(pale.Get("button")));
        Assert.Equal("{probe: {target: Panel/Shades/Pale/Mark, targets: [Panel/Shades/Pale, Panel/Shades, Panel/Wheel, Panel/Shades/Pale/Mark], " +
            "listeners: [{call: c.f, target: Panel/Shades}], label: a.b/c}}", Flow(pale.Get("controllers")));
        // A path given beside the use is taken from the object it ends up on; above a top object is
        // the scene, so from Shades/Shade "../../Panel" is the object Panel.
        var top = expanded.Items[1].Get("children").Items[0];
        Assert.Equal("[Shades/Shade, Shades, Panel, Shades/Shade/Mark]", Flow(top.Get("controllers").Get("probe").Get("targets")));
    }

    [Theory]
    [InlineData("- name: A\n  controllers: {probe: {target: ../..}}", "scenes/A.yaml:3", "path '../..' climbs above the scene from 'A'")]
    [InlineData("- name: A\n  controllers: {probe: {target: ..}}", "scenes/A.yaml:3", "path '..' from 'A' is the scene itself, not an object")]
    [InlineData("- name: A\n  button: {click: c.d, target: .//B}", "scenes/A.yaml:3", "path './/B' has an empty part")]
    [InlineData("- name: A\n  controllers:\n    probe:\n      - {label: x}\n      - {label: y}", "scenes/A.yaml:6", "field 'label' of 'probe' is given twice")]
    [InlineData("- name: A\n  controllers:\n    probe:\n      - {label: x}\n      - [y]", "scenes/A.yaml:6", "the fields of 'probe', written as a list, are maps of fields, found a list")]
    public void A_path_or_a_list_of_fields_that_cannot_be_made_whole_is_a_fault_at_its_line(string objects, string where, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Expand("objects:\n" + Indent(objects)));
        Assert.Equal($"{where}: {problem}", e.Message);
    }

    [Fact]
    public void A_controller_s_fields_written_as_a_list_of_maps_are_one_map_in_order_and_a_repetition_can_make_them()
    {
        var expanded = Expand("""
            objects:
              - use: book
                params: {stories: [{id: lions, pages: 2}, {id: crow, pages: 1}]}
            """, "book", """
            params:
              stories: []
            name: Book
            controllers:
              probe:
                - label: book
                - each: "${stories}"
                  as: story
                  do:
                    "${story.id}":
                      - each: {from: 1, to: "${story.pages}"}
                        do: "../Pages/${story.id} ${item}"
                      - ./End
            """);
        Assert.Equal("{probe: {label: book, lions: [Pages/lions 1, Pages/lions 2, Book/End], crow: [Pages/crow 1, Book/End]}}",
            Flow(expanded.Items[0].Get("controllers")));
    }
}
