// Strict check of xAPI 1.0.3 statements for the tests.
// Reads a JSON array of statements on standard input and prints a JSON array with, for each
// statement, the list of its faults (empty when it is valid).
// Every statement goes through the validation the test LRS itself runs, and then through the
// rules of xAPI 1.0.3 that this validation checks only loosely: identifiers must be full absolute
// IRIs (a web address with a host), extension keys too, a mailbox is "mailto:" and an address, and an
// agent's "name", when it is there, is not empty (a strict record store answers "name": "" with 422).
'use strict';

const validate = require('@learninglocker/xapi-validation').default;

// A scheme, ":" and no character an IRI can never hold (RFC 3987).
const IRI = /^[a-z][a-z0-9+.-]*:[^\s<>"{}|\\^`\u0000-\u001f\u007f]+$/i;
const MAILBOX = /^mailto:[^\s@:]+@[^\s@.]+(\.[^\s@.]+)+$/;

function iriFault(value) {
  if (typeof value !== 'string' || !IRI.test(value)) return 'is not an absolute IRI';
  if (/^https?:/i.test(value)) {
    let url;
    try { url = new URL(value); } catch (e) { return 'is not a valid web address'; }
    if (!url.hostname) return 'is a web address without host';
  }
  return null;
}

function strictFaults(statement) {
  const faults = [];
  const iri = (path, value) => {
    const fault = iriFault(value);
    if (fault) faults.push(`${path} ${JSON.stringify(value)} ${fault}`);
  };
  const extensions = (path, map) => {
    if (map === undefined) return;
    for (const key of Object.keys(map)) iri(`${path} key`, key);
  };
  const agent = (path, actor) => {
    if (!actor || typeof actor !== 'object') return;
    if (actor.name !== undefined && (typeof actor.name !== 'string' || actor.name.length === 0)) faults.push(`${path}.name ${JSON.stringify(actor.name)} is empty; a nameless agent has no "name"`);
    if (actor.mbox !== undefined && !MAILBOX.test(actor.mbox)) faults.push(`${path}.mbox ${JSON.stringify(actor.mbox)} is not "mailto:" and an e-mail address`);
    if (actor.openid !== undefined) iri(`${path}.openid`, actor.openid);
    if (Array.isArray(actor.member)) actor.member.forEach((m, i) => agent(`${path}.member[${i}]`, m));
  };
  const activity = (path, object) => {
    if (!object || typeof object !== 'object') return;
    iri(`${path}.id`, object.id);
    const definition = object.definition;
    if (definition) {
      if (definition.type !== undefined) iri(`${path}.definition.type`, definition.type);
      if (definition.moreInfo !== undefined) iri(`${path}.definition.moreInfo`, definition.moreInfo);
      extensions(`${path}.definition.extensions`, definition.extensions);
    }
  };

  agent('actor', statement.actor);
  agent('authority', statement.authority);
  if (statement.verb) iri('verb.id', statement.verb.id);
  const object = statement.object;
  if (object && (object.objectType === undefined || object.objectType === 'Activity')) activity('object', object);
  else if (object && (object.objectType === 'Agent' || object.objectType === 'Group')) agent('object', object);
  const context = statement.context;
  if (context) {
    agent('context.instructor', context.instructor);
    agent('context.team', context.team);
    extensions('context.extensions', context.extensions);
    const activities = context.contextActivities || {};
    for (const kind of Object.keys(activities)) {
      [].concat(activities[kind]).forEach((a, i) => activity(`context.contextActivities.${kind}[${i}]`, a));
    }
  }
  if (statement.result) extensions('result.extensions', statement.result.extensions);
  return faults;
}

function check(statement) {
  const faults = validate(statement).map(w =>
    `${w.path.slice(1).join('.')}: ${w.constructor.name}${w.typeName ? ' (' + w.typeName + ')' : ''} ${JSON.stringify(w.data)}`);
  if (statement && typeof statement === 'object') faults.push(...strictFaults(statement));
  return faults;
}

let input = '';
process.stdin.setEncoding('utf8');
process.stdin.on('data', chunk => { input += chunk; });
process.stdin.on('end', () => {
  const statements = JSON.parse(input);
  if (!Array.isArray(statements)) throw new Error('expected a JSON array of statements');
  process.stdout.write(JSON.stringify(statements.map(check)));
});
