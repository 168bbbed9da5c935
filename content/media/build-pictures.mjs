// Renders every picture the question tables name into assets/Resources/Quizzes/<logoAtlas>/<logoImage>.png.
// Flags come from svg-country-flags (public domain), fitted into 600x400 with transparent padding;
// every other picture is a Noto emoji (Apache-2.0, @iconify-json/noto), rendered at 400x400.
// Needs: npm ci (here), rsvg-convert (librsvg2-bin) and pngquant.  Usage: node build-pictures.mjs
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { execFile } from 'node:child_process';
import { promisify } from 'node:util';
import { fileURLToPath } from 'node:url';

const run = promisify(execFile);
const here = path.dirname(fileURLToPath(import.meta.url));
const repo = path.resolve(here, '../..');
const levels = path.join(repo, 'content/tables/levels');
const outRoot = path.join(repo, 'assets/Resources/Quizzes');
const flagDir = path.join(here, 'node_modules/svg-country-flags/svg');
const noto = JSON.parse(fs.readFileSync(path.join(here, 'node_modules/@iconify-json/noto/icons.json'), 'utf8'));
const FLAG_W = 600, FLAG_H = 400, SYMBOL = 400;
const FLAG_ATLASES = new Set(['WorldFlag']);

function notoSvg(name) {
  let icon = noto.icons[name];
  const alias = noto.aliases?.[name];
  if (!icon && alias) icon = noto.icons[alias.parent];
  if (!icon) throw new Error(`no Noto emoji named "${name}"`);
  const w = icon.width ?? noto.width ?? 128, h = icon.height ?? noto.height ?? 128;
  return `<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="${SYMBOL}" height="${SYMBOL}" viewBox="0 0 ${w} ${h}">${icon.body}</svg>`;
}

// Nests the flag's own drawing inside a fixed 600x400 canvas, centred, keeping its aspect ratio.
function flagSvg(code) {
  let src = fs.readFileSync(path.join(flagDir, `${code}.svg`), 'utf8');
  src = src.replace(/<\?xml[^>]*\?>/g, '').replace(/<!DOCTYPE[^>]*>/gi, '').trim();
  const m = src.match(/<svg\b([^>]*)>/);
  if (!m) throw new Error(`flag ${code}: no svg element`);
  const attrs = m[1];
  const get = (a) => (attrs.match(new RegExp(`\\s${a}\\s*=\\s*"([^"]*)"`)) || [])[1];
  let vb = get('viewBox');
  if (!vb) {
    const w = parseFloat(get('width')), h = parseFloat(get('height'));
    if (!(w > 0 && h > 0)) throw new Error(`flag ${code}: no size`);
    vb = `0 0 ${w} ${h}`;
  }
  const [, , vw, vh] = vb.trim().split(/[\s,]+/).map(Number);
  const rest = attrs.replace(/\s(width|height|viewBox|preserveAspectRatio|x|y)\s*=\s*"[^"]*"/g, '');
  const inner = src.replace(m[0], `<svg${rest} x="0" y="0" width="${FLAG_W}" height="${FLAG_H}" viewBox="${vb}" preserveAspectRatio="xMidYMid meet">`);
  const s = Math.min(FLAG_W / vw, FLAG_H / vh), w = vw * s, h = vh * s;
  // a thin grey edge so white flags stand apart from a light background (not for Nepal's pennants)
  const edge = code === 'np' ? '' :
    `<rect x="${(FLAG_W - w) / 2 + 0.5}" y="${(FLAG_H - h) / 2 + 0.5}" width="${w - 1}" height="${h - 1}" fill="none" stroke="#9a9a9a" stroke-opacity="0.6" stroke-width="1"/>`;
  return `<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="${FLAG_W}" height="${FLAG_H}" viewBox="0 0 ${FLAG_W} ${FLAG_H}">${inner}${edge}</svg>`;
}

function wanted() {
  const set = new Map();
  for (const f of fs.readdirSync(levels)) {
    if (!f.endsWith('LevelCfg.tsv')) continue;
    const lines = fs.readFileSync(path.join(levels, f), 'utf8').split('\n').slice(1);
    for (const l of lines) {
      const c = l.split('\t');
      if (c.length < 5 || !c[4]) continue;
      set.set(`${c[3]}/${c[4]}`, { atlas: c[3], image: c[4] });
    }
  }
  return [...set.values()];
}

async function render(job, tmp) {
  const svg = FLAG_ATLASES.has(job.atlas) ? flagSvg(job.image) : notoSvg(job.image);
  const svgPath = path.join(tmp, `${job.atlas}-${job.image}.svg`);
  const rawPng = path.join(tmp, `${job.atlas}-${job.image}.png`);
  fs.writeFileSync(svgPath, svg);
  await run('rsvg-convert', ['-f', 'png', '-o', rawPng, svgPath]);
  const out = path.join(outRoot, job.atlas, `${job.image}.png`);
  fs.mkdirSync(path.dirname(out), { recursive: true });
  try {
    await run('pngquant', ['--force', '--strip', '--speed', '1', '--quality=70-95', '--output', out, rawPng]);
  } catch (e) {
    // pngquant refuses when it cannot reach the quality: keep the lossless picture
    if (e.code !== 99) throw e;
    fs.copyFileSync(rawPng, out);
  }
}

const jobs = wanted();
const tmp = fs.mkdtempSync(path.join(os.tmpdir(), 'quizpics-'));
let next = 0, failed = 0;
async function worker() {
  while (next < jobs.length) {
    const job = jobs[next++];
    try { await render(job, tmp); } catch (e) { failed++; console.error(`${job.atlas}/${job.image}: ${e.message}`); }
  }
}
await Promise.all(Array.from({ length: Math.max(2, os.cpus().length) }, worker));
// drop pictures no table names any more, so the folders stay exactly what the tables use
const keep = new Set(jobs.map(j => `${j.atlas}/${j.image}.png`));
for (const atlas of new Set(jobs.map(j => j.atlas))) {
  for (const f of fs.readdirSync(path.join(outRoot, atlas))) {
    if (f.endsWith('.png') && !keep.has(`${atlas}/${f}`)) fs.rmSync(path.join(outRoot, atlas, f));
  }
}
fs.rmSync(tmp, { recursive: true, force: true });
console.log(`${jobs.length - failed} pictures rendered, ${failed} failed`);
if (failed) process.exit(1);
