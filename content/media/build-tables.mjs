// Builds the picture and song question tables (content/tables/levels/<Name>LevelCfg.tsv)
// from the hand-written source lists in tables/<Name>.txt, and checks every row.
// Usage: node build-tables.mjs   (exit code 1 when a row is wrong)
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';

const here = path.dirname(fileURLToPath(import.meta.url));
const outDir = path.resolve(here, '../tables/levels');
const header = 'key\tlevel\ttype\tlogoAtlas\tlogoImage\tquestion\tanswer\toptions\texplaination\taudioId';

/**
 * Problems are counted rather than thrown, so one run can report many of them. The count turns
 * into the exit code only after the tables have been written.
 */
let errors = 0;
function fail(file, line, msg) { errors++; console.error(`${file}:${line}: ${msg}`); }

function build(file) {
  const name = path.basename(file, '.txt');
  const text = fs.readFileSync(file, 'utf8');
  // Directives overwrite these while the lines are read. A row keeps the question and is measured
  // by the lang in force at that point, but type and atlas are read when the output is built, so
  // their last value applies to the whole file.
  let type = 0, atlas = '', question = '', lang = 'en', audio = false;
  const rows = [];
  text.split(/\r?\n/).forEach((raw, i) => {
    const ln = i + 1;
    const line = raw.trim();
    if (!line || line.startsWith('#')) return;
    if (line.startsWith('@type ')) { type = parseInt(line.slice(6), 10); return; }
    if (line.startsWith('@atlas ')) { atlas = line.slice(7).trim(); return; }
    if (line.startsWith('@lang ')) { lang = line.slice(6).trim(); return; }
    if (line === '@audio') { audio = true; return; }
    if (line.startsWith('Q:')) { question = line.slice(2).trim(); return; }
    const f = line.split('|');
    if (f.length < 3 || f.length > 4) { fail(file, ln, 'expected image|answer|options[|explanation]'); return; }
    const [image, answer, options, expl = ''] = f.map(s => s.trim());
    const opts = options.split('^').map(s => s.trim());
    const maxQ = lang === 'zh' ? 50 : 110, maxA = lang === 'zh' ? 12 : 28;
    if (!question) fail(file, ln, 'no question set');
    // Spreading the string counts code points, so a character stored as a surrogate pair counts
    // once, not twice.
    if ([...question].length > maxQ) fail(file, ln, `question longer than ${maxQ}`);
    if (!answer) fail(file, ln, 'empty answer');
    for (const a of [answer, ...opts]) if ([...a].length > maxA) fail(file, ln, `answer "${a}" longer than ${maxA}`);
    if (opts.length !== 3 || opts.some(o => !o)) fail(file, ln, 'need exactly three wrong answers');
    if (new Set(opts.map(o => o.toLowerCase())).size !== opts.length) fail(file, ln, 'repeated wrong answer');
    if (opts.some(o => o.toLowerCase() === answer.toLowerCase())) fail(file, ln, 'answer among the wrong answers');
    // The output is split into columns by tabs, so one inside a cell would push the later cells
    // out of place.
    if (/[\t\n]/.test(line)) fail(file, ln, 'tab in a cell');
    if (audio && !/^[0-9]+$/.test(image)) fail(file, ln, 'track id must be a number');
    if (!audio && !/^[a-z0-9-]+$/.test(image)) fail(file, ln, `bad picture name "${image}"`);
    rows.push({ image, answer, opts, expl, question });
  });
  if (!type) fail(file, 0, 'no @type');
  const out = [header];
  // Key and level come from row order, ten rows to a level: index 9 gives key 10 in level 1, index
  // 10 gives key 11 in level 2. Inserting a row in the middle renumbers the rows after it.
  rows.forEach((r, i) => {
    const key = i + 1;
    const level = Math.floor(i / 10) + 1;
    out.push([key, level, type, audio ? '' : atlas, audio ? '' : r.image, r.question, r.answer,
      r.opts.join('^'), r.expl, audio ? r.image : ''].join('\t'));
  });
  fs.writeFileSync(path.join(outDir, `${name}LevelCfg.tsv`), out.join('\n') + '\n');
  console.log(`${name}: ${rows.length} rows`);
}

fs.mkdirSync(outDir, { recursive: true });
/**
 * Arguments are table names without .txt; with none given, the filter below lets each table
 * through.
 */
const only = process.argv.slice(2);
for (const f of fs.readdirSync(path.join(here, 'tables')).sort()) {
  if (!f.endsWith('.txt')) continue;
  if (only.length && !only.includes(path.basename(f, '.txt'))) continue;
  build(path.join(here, 'tables', f));
}
if (errors) { console.error(`${errors} problem(s)`); process.exit(1); }
