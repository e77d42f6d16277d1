// Draws the people of content/art/icons.json ("person" pictures) with the pinned avatar style: reads
// [{ "key": ..., "options": { ... } }, ...] on standard input and writes { key: svg, ... } on standard output.
// The art tool runs it (npm ci here first); every option is fixed in the mapping, so a run draws the same faces.
import { createAvatar } from '@dicebear/core';
import * as personas from '@dicebear/personas';

let input = '';
for await (const chunk of process.stdin) input += chunk;
const out = {};
for (const { key, options } of JSON.parse(input)) {
  const fixed = {};
  for (const [name, value] of Object.entries(options)) fixed[name] = Array.isArray(value) || typeof value !== 'string' ? value : [value];
  out[key] = createAvatar(personas, { seed: key, facialHairProbability: fixed.facialHair ? 100 : 0, ...fixed }).toString();
}
process.stdout.write(JSON.stringify(out));
